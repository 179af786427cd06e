using Velkaro.Game.Content;
using Velkaro.Platform.Core;
using Velkaro.Shared.Hub;

namespace Velkaro.Game.Presentation;

/// <summary>
/// The join banner of a hub that knows its address only once linked (a hub service hands out the room on the
/// first link): built in the first frame the address is there.
/// </summary>
public sealed class JoinBannerWhenLinked : Behaviour
{
    public IControllerHub? hub;
    public GameObject? canvas;

    protected override void Update()
    {
        if (hub?.JoinInfo is not { } join || canvas is null) return;
        JoinBanner.Build(canvas, join);
        Enabled = false;
    }
}
