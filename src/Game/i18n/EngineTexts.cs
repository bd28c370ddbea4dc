using Quillbash.Engine;

namespace Quillbash.I18N;

/// <summary>
/// The few texts the engine draws itself (the local advertisement window), routed through the
/// translation interface. They are read each time the engine shows them, so a change of language
/// reaches them without a restart.
/// </summary>
public static class EngineTexts
{
    public static void Install()
    {
        AdOverlay.titleText = () => T._("Advertisement");
        AdOverlay.skipText = () => T._("Skip");
        AdOverlay.countdownFormat = seconds => T._n("Your reward in {0} second", "Your reward in {0} seconds", seconds, seconds);
    }
}
