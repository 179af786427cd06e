/*
 * Each Draw rebuilds the window mapping, sorts the canvases into a reused list and walks every
 * canvas's transform tree, painting in visit order so that later graphics cover earlier ones.
 * Rectangles arrive in reference pixels and pass through the mapping just before they reach
 * Raylib. Texts are laid out in window pixels and cached per label, so a resize or a changed text
 * rebuilds only what it touches. The constructor loads a shader and fonts, so it needs Raylib's
 * window to be open; Dispose releases both but leaves the texture cache, which is passed in.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Velkaro.Desktop.Rendering;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;
using Color = Velkaro.Platform.Rendering.Color;
using Image = Velkaro.Platform.UI.Image;

namespace Velkaro.Desktop.Interface;

/// <summary>
/// Draws every enabled canvas over the scene: the objects under it depth first, each object's images,
/// filled rectangles and texts in component order, skipping inactive objects and disabled graphics.
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    private readonly TextureCache textures;
    private readonly FontBook fonts = new();
    private readonly Shader grayscale;
    private readonly int grayscaleAmount;
    /// <summary>
    /// Keys are held weakly, so a layout goes away with its label and needs no explicit removal.
    /// </summary>
    private readonly ConditionalWeakTable<TextLabel, TextLayout> layouts = new();
    private readonly List<Canvas> order = new();
    /// <summary>
    /// Set at the start of each Draw; the drawing methods below read it, so they are only valid
    /// within that call.
    /// </summary>
    private ScreenMapping map;

    public CanvasRenderer(TextureCache textures)
    {
        this.textures = textures;
        grayscale = Raylib.LoadShaderFromMemory(ShaderSources.SpriteVertex, ShaderSources.GrayscaleFragment);
        if (!Raylib.IsShaderValid(grayscale)) throw new InvalidOperationException("the grayscale shader did not compile");
        grayscaleAmount = Raylib.GetShaderLocation(grayscale, "amount");
    }

    public string FontName => fonts.Name;

    private const int MaxOverflowsKept = 64;
    private readonly List<TextLabel> overflowing = new();

    /// <summary>The labels of the last frame whose text ran past their rectangle's width.</summary>
    public IReadOnlyList<TextLabel> Overflowing => overflowing;

    public void Draw(RenderWorld world, int width, int height)
    {
        map = new ScreenMapping(width, height);
        overflowing.Clear();
        order.Clear();
        order.AddRange(world.Canvases);
        // A stable sort, so canvases of one order keep the order they were enabled in.
        for (var i = 1; i < order.Count; i++)
        {
            var c = order[i];
            var j = i - 1;
            // The strict comparison is what keeps equal orders stable: with orders 0, 5, 0 the
            // last canvas passes the 5 but stops behind the first 0.
            while (j >= 0 && order[j].SortOrder > c.SortOrder)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = c;
        }
        foreach (var canvas in order) DrawTree(canvas.Transform);
        // Raylib only queues quads; flushing here puts them on screen before any later state
        // change.
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawTree(Platform.Core.Transform t)
    {
        var go = t.GameObject;
        // Returning before the child loop hides the whole subtree, not just this object. A
        // disabled graphic, by contrast, skips only itself.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled) continue;
            var rect = g.RectTransform?.ScreenRect ?? ReferenceScreen.Full;
            switch (g)
            {
                case Image image: DrawImage(image, rect); break;
                case FilledRect fill: DrawFill(fill, rect); break;
                case TextLabel label: DrawLabel(label, rect, ScaleOf(g.RectTransform, rect)); break;
            }
        }
        var children = t.Children;
        // Children come after their parent's own graphics, so they paint over it, and later
        // siblings over earlier ones.
        for (var i = 0; i < children.Count; i++) DrawTree(children[i]);
    }

    private void DrawImage(Image image, Rect rect)
    {
        var tint = image.EffectiveColor;
        var gray = image.GrayscaleAmount;
        if (image.Picture is not { } picture)
        {
            // A plain rectangle is one color, so its graying is computed here and needs no shader.
            if (gray > 0) tint = Desaturate(tint, gray);
            Raylib.DrawRectangleRec(map.ToWindow(rect), tint.ToRaylib());
            return;
        }
        if (image.PreserveAspect) rect = Fit(rect, picture.Width / (float)picture.Height);
        var texture = textures.Get(picture);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        if (gray > 0)
        {
            // Switching shaders flushes the batch on entry and on exit, so this amount reaches
            // this image alone and not the quads queued before or after it.
            Raylib.BeginShaderMode(grayscale);
            Raylib.SetShaderValue(grayscale, grayscaleAmount, gray, ShaderUniformDataType.Float);
        }
        Raylib.DrawTexturePro(texture, source, map.ToWindow(rect), Vector2.Zero, 0, tint.ToRaylib());
        if (gray > 0) Raylib.EndShaderMode();
    }

    private void DrawFill(FilledRect fill, Rect rect)
    {
        var r = map.ToWindow(rect);
        var small = MathF.Min(r.Width, r.Height);
        // Nothing is visible at this size, and the division below needs a side above zero.
        if (small <= 0) return;
        // Raylib takes roundness as the radius over half the shorter side. A radius of 10 at scale
        // 2 on an 80 pixel side gives 2 * 10 * 2 / 80 = 0.5, which is 20 pixels; 1 is fully round
        // ends.
        var roundness = fill.CornerRadius <= 0 ? 0 : Math.Clamp(2 * fill.CornerRadius * map.Scale / small, 0, 1);
        var color = fill.EffectiveColor.ToRaylib();
        if (roundness > 0) Raylib.DrawRectangleRounded(r, roundness, 8, color);
        else Raylib.DrawRectangleRec(r, color);
        if (fill.BorderWidth <= 0) return;
        var border = fill.BorderColor.ToRaylib();
        var thick = fill.BorderWidth * map.Scale;
        if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, thick, border);
        else Raylib.DrawRectangleLinesEx(r, thick, border);
    }

    // A label inside a scaled rectangle is drawn with its text scaled alike.
    private static float ScaleOf(RectTransform? rt, Rect drawn)
    {
        // Drawn height over laid-out height: 30 drawn from 60 laid out gives 0.5. Without a usable
        // layout height the text keeps its size.
        var laid = rt?.LayoutRect.Height ?? 0;
        return laid > 0 ? drawn.Height / laid : 1;
    }

    private void DrawLabel(TextLabel label, Rect rect, float scale)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var window = map.ToWindow(rect);
        var wanted = label.FontSize * map.Scale * scale;
        var layout = layouts.GetOrCreateValue(label);
        // The layout is keyed on window pixels, so measuring and line breaking run again only when
        // one of these inputs changes.
        if (!layout.Matches(label.Text, fonts, wanted, window.Width, label.Wrap, label.FitWidth)) layout.Build(label.Text, fonts, wanted, window.Width, label.Wrap, label.FitWidth);
        var font = layout.Font;
        var size = layout.FontSize;
        // Measured after wrapping and shrinking; one pixel of excess is tolerated.
        if (layout.Size.X > window.Width + 1 && overflowing.Count < MaxOverflowsKept) overflowing.Add(label);

        // The alignment's number is read as a cell in a grid of three columns: 5 gives column 2
        // and row 1, right-aligned and vertically centered. Reordering the enum would move texts.
        var column = (int)label.Alignment % 3;
        var row = (int)label.Alignment / 3;
        var total = layout.Lines.Count * size;
        var top = row switch
        {
            0 => window.Y,
            1 => window.Y + (window.Height - total) / 2,
            _ => window.Y + window.Height - total,
        };
        var d = label.EffectDistance * map.Scale * scale;
        var color = label.EffectiveColor;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var w = layout.Widths[i];
            var x = column switch
            {
                0 => window.X,
                1 => window.X + (window.Width - w) / 2,
                _ => window.X + window.Width - w,
            };
            // Whole pixels keep the glyphs from being blurred by texture filtering.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * size));
            // Pinned because the native call reads the bytes through a raw pointer up to their
            // terminating zero.
            fixed (byte* line = layout.Lines[i])
            {
                var text = (sbyte*)line;
                // Shadow, then outline, then the text itself, so the readable copy ends on top.
                // Window Y grows downward, so the shadow falls to the lower right.
                if (label.Shadow is { } shadow)
                    Raylib.DrawTextEx(font, text, at + new Vector2(d, d), size, TextLayout.Spacing, WithAlpha(shadow, color.A).ToRaylib());
                if (label.Outline is { } outline)
                {
                    var o = WithAlpha(outline, color.A).ToRaylib();
                    // Eight copies at 45 degree steps around the text form the outline; k = 2 is
                    // the copy straight below.
                    for (var k = 0; k < 8; k++)
                    {
                        var angle = k * MathF.PI / 4;
                        Raylib.DrawTextEx(font, text, at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * d, size, TextLayout.Spacing, o);
                    }
                }
                Raylib.DrawTextEx(font, text, at, size, TextLayout.Spacing, color.ToRaylib());
            }
        }
    }

    /// <summary>
    /// Multiplying lets shadow and outline fade with the label: 0.5 under a label at 0.5 gives
    /// 0.25.
    /// </summary>
    private static Color WithAlpha(Color c, float alpha) => c with { A = c.A * alpha };

    private static Color Desaturate(Color c, float amount)
    {
        // The weights add up to 1, so white stays white, while pure red becomes 0.299.
        var gray = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
        return Color.Lerp(c, new Color(gray, gray, gray, c.A), amount);
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0) return r;
        // A 200 by 100 rectangle with aspect 1 is too wide: the width becomes 100 and X moves by
        // 50. Otherwise the height shrinks and Y moves.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(grayscale);
        fonts.Dispose();
    }
}
