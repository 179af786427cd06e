using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Presentation;

/// <summary>
/// Fades a set of graphics together: each keeps the colour it was made with, and an opacity from 0 to 1
/// scales that colour's alpha. The rigs of banners and menus share it.
/// </summary>
public sealed class GraphicsFade(Graphic[] graphics)
{
    private readonly Color[] baseColors = graphics.Select(g => g.Color).ToArray();

    /// <param name="hideAtZero">Also switch the graphics off while fully faded (they then draw nothing at all).</param>
    public void Apply(float opacity, bool hideAtZero = false)
    {
        for (var i = 0; i < graphics.Length; i++)
        {
            graphics[i].Color = baseColors[i].WithAlpha(baseColors[i].A * opacity);
            if (hideAtZero) graphics[i].Enabled = opacity > 0;
        }
    }
}
