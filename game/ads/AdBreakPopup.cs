namespace NearMiss.Game.Advertising;

/// <summary>
/// The "ad break" notice: shows its visible part, closes itself two seconds of game time later and then calls
/// its continuation, once.
/// </summary>
public sealed class AdBreakPopup : Behaviour
{
    public const float ShowSeconds = 2f;

    /// <summary>The visible part of the notice.</summary>
    public SceneObject? popupUI;

    private Action? onCompleteCallback;
    private bool hasClosed;

    public bool HasClosed => hasClosed;

    public void Show(Action? onComplete)
    {
        onCompleteCallback = onComplete;
        if (popupUI.Exists()) popupUI!.SetActive(true);
        Invoke(nameof(ClosePopup), ShowSeconds);
    }

    public void ClosePopup()
    {
        if (hasClosed) return;
        hasClosed = true;
        var callback = onCompleteCallback;
        onCompleteCallback = null;
        try { callback?.Invoke(); }
        finally { Destroy(SceneObject); }
    }

    /// <summary>Takes the notice away without its continuation (the screen it belonged to is gone).</summary>
    public void Cancel()
    {
        if (hasClosed) return;
        hasClosed = true;
        onCompleteCallback = null;
        Destroy(SceneObject);
    }
}
