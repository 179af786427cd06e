using Velkaro.Game.Content.Characters;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Players;

/// <summary>The named pivots a rig turns, found once when it starts.</summary>
internal static class RigParts
{
    /// <summary>
    /// The pivots of those names under the rig's object, in order; null when one is missing, with a warning and
    /// the rig switched off, so a figure built without a part stands unposed instead of failing every frame.
    /// </summary>
    public static Transform[]? Find(Behaviour rig, string[] names)
    {
        var parts = new Transform[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var part = Humanoid.Find(rig.Transform, names[i]);
            if (part is null)
            {
                rig.Engine.Log.Warning("figure of " + rig.GameObject.Name + " lacks a part; it stays unposed");
                rig.Enabled = false;
                return null;
            }
            parts[i] = part;
        }
        return parts;
    }
}
