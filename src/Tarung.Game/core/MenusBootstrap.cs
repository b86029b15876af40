using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>
/// The services that live for the whole run. The splash scene holds them; a scene started
/// directly (a command-line start, a test) gets them from <see cref="EnsureCreated"/> instead,
/// which adds only the ones that do not exist yet, so none is ever doubled.
/// </summary>
public static class KeptServices
{
    public static void EnsureCreated()
    {
        if (GameControl.control == null) CoreObjects.CreateSaveRecord();
        if (!AudioManager.HasInstance) CoreObjects.CreateAudioManager();
        if (AnimateController.Instance == null) new GameObject("AnimateController").AddComponent<AnimateController>();
        if (interbisa.control == null) CoreObjects.CreateAdService();
    }
}
