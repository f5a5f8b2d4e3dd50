namespace NearMiss.Platform.Core;

/// <summary>
/// A part of the platform that keeps its own state across launches (storage, rendering, vehicles). The engine reaches
/// it only through these hooks; services are registered once per process, in the order their hooks run.
/// </summary>
public interface IEngineService
{
    /// <summary>A fresh launch starts: the service's state goes back to how a launch begins.</summary>
    void Reset() { }
    /// <summary>A scene is about to be loaded.</summary>
    void BeforeSceneLoad() { }
    /// <summary>After the objects heard that the application was paused or resumed.</summary>
    void ApplicationPause(bool paused) { }
    /// <summary>After the objects heard that the application gained or lost focus.</summary>
    void ApplicationFocus(bool focused) { }
    /// <summary>After the objects heard that the application quits.</summary>
    void ApplicationQuit() { }
    /// <summary>The last step of every frame, after removals and scene loads.</summary>
    void AfterFrame() { }
}
