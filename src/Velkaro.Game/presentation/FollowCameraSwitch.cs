using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Presentation;

/// <summary>
/// C in the window switches between a map's overview and its follow camera: the follow camera outranks
/// the overview, so switching it on makes it the one drawn.
/// </summary>
public sealed class FollowCameraSwitch : Behaviour
{
    public const Key SwitchKey = Key.C;

    public Camera? followCamera;

    protected override void Update()
    {
        if (followCamera is not null && Keyboard.WasPressed(SwitchKey)) followCamera.Enabled = !followCamera.Enabled;
    }
}
