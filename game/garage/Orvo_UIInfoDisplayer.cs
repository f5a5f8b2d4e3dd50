/*
 * Shows one of three message panels, chosen by message kind, and hides it again on a timer.
 * Callers reach the pop-up through the static Instance, which Awake fills and OnDestroy clears,
 * with a scene search as the fallback. ShowInfo opens the panel, writes the description and starts
 * the coroutine that closes the panels. Panels and texts that are not set are skipped.
 */
using System.Collections;

namespace NearMiss.Game.Garage;

/// <summary>The menu's message pop-up: not enough coins, a reward, or a plain notice, hidden again after 3 seconds.</summary>
public sealed class Orvo_UIInfoDisplayer : Behaviour
{
    public enum InfoType { NotEnoughMoney = 0, Rewarded = 1, Info = 2 }

    public const float HideAfterSeconds = 3f;

    private static Orvo_UIInfoDisplayer? _instance;

    /// <summary>The live pop-up of the menu scene, or null.</summary>
    public static Orvo_UIInfoDisplayer? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = FindFirstObjectByType<Orvo_UIInfoDisplayer>(true);
            return _instance;
        }
    }

    public InfoType infoType;
    public SceneObject? Shop;
    public SceneObject? notEnoughMoney;
    public SceneObject? reward;
    public SceneObject? info;
    public Text? notEnoughMoneyDescText;
    public Text? rewardDescText;
    public Text? infoDescText;
    public Button? close;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // A pop-up destroyed after another has taken over the static must not clear the newer
        // one's reference.
        if (_instance == this) _instance = null;
    }

    /// <summary>Shows a message of the given kind; the title is not shown. Each message starts its own 3-second hide.</summary>
    public void ShowInfo(string title, string description, InfoType type)
    {
        switch (type)
        {
            case InfoType.NotEnoughMoney:
                // Shop opens together with this message and stays open: neither the timer nor
                // CloseInfo hides it.
                Show(Shop);
                Show(notEnoughMoney);
                SetText(notEnoughMoneyDescText, description);
                break;
            case InfoType.Rewarded:
                Show(reward);
                SetText(rewardDescText, description);
                break;
            case InfoType.Info:
                Show(info);
                SetText(infoDescText, description);
                break;
            default:
                // An unknown kind leaves infoType as it was and starts no timer.
                return;
        }
        infoType = type;
        StartCoroutine(HideAfterDelay());
    }

    /// <summary>Hides the not-enough-money panel.</summary>
    public void CloseInfo()
    {
        if (notEnoughMoney.Exists()) notEnoughMoney!.SetActive(false);
    }

    private IEnumerator HideAfterDelay()
    {
        yield return new WaitForSeconds(HideAfterSeconds);
        // All three panels are closed whichever kind started the wait, as the coroutine is not
        // told which one it was.
        if (notEnoughMoney.Exists()) notEnoughMoney!.SetActive(false);
        if (reward.Exists()) reward!.SetActive(false);
        if (info.Exists()) info!.SetActive(false);
    }

    private static void Show(SceneObject? panel)
    {
        if (panel.Exists()) panel!.SetActive(true);
    }

    private static void SetText(Text? text, string value)
    {
        if (text.Exists()) text!.Value = value;
    }

    internal static void ResetStatics() => _instance = null;
}
