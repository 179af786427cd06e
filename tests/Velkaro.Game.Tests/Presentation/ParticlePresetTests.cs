/*
 * Checks that adding an empty particle preset gives the same settings as a particle system created
 * directly.
 */
using System.Reflection;
using Velkaro.Game.Content;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Presentation;

public class ParticlePresetTests
{
    /// <summary>
    /// Turns the public settings into sorted text, so a failure shows which one differs. Bursts is
    /// named explicitly so it is included even without a setter, and its items are joined so that
    /// their contents are compared.
    /// </summary>
    private static string Settings(ParticleSystem fx) => string.Join("\n",
        typeof(ParticleSystem).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite || p.Name == nameof(ParticleSystem.Bursts))
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => p.Name + " = " + (p.GetValue(fx) is IList<ParticleBurst> bursts ? string.Join("; ", bursts) : p.GetValue(fx))));

    [Fact]
    public void An_empty_preset_leaves_every_setting_of_a_particle_system_at_its_default_so_a_preset_states_only_what_it_changes()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        var plain = engine.CreateObject("plain").AddComponent<ParticleSystem>();
        var preset = new ParticlePreset().AddTo(engine.CreateObject("preset"));
        Assert.Equal(Settings(plain), Settings(preset));
    }
}
