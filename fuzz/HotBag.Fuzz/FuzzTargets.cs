/*
 * Builds the harness's one list of targets; Program keys it by Name before looking at the command,
 * so two targets sharing a name would throw at start-up.
 */
using HotBag.Fuzz.Targets;

namespace HotBag.Fuzz;

public static class FuzzTargets
{
    /// <summary>Every target, in the report's order.</summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new SaveTarget(), new BundleTarget(), new BundleContentsTarget(), new PngTarget(), new SpritesTarget(), new ManifestTarget(),
        new BootFileTarget(), new ConfigurationTarget(), new SdkMessageTarget(), new MapTextTarget(), new HttpAnswerTarget(),
        new GameValuesTarget(),
    ];
}
