/*
 * Enabling the component opens the window and starts a countdown that Update lowers by frame time,
 * until at zero it hides the window and stops counting.
 */
using System.Globalization;

namespace NearMiss.Game.Rewards;

/// <summary>A car offer window that closes by itself after 59 seconds; once run out it does not count again.</summary>
public sealed class LimitedCarOffer : Behaviour
{
    public SceneObject? CarOfferWindow;
    public Text? countdownText;

    /// <summary>
    /// Not refilled in OnEnable, so disabling with 20 seconds left and enabling again resumes from
    /// 20.
    /// </summary>
    private float timer = 59f;
    private bool counting;
    /// <summary>
    /// Matches no real count, so the first Update writes the text.
    /// </summary>
    private int shownSeconds = int.MinValue;

    public float Timer => timer;
    public bool Counting => counting;

    protected override void OnEnable()
    {
        if (!CarOfferWindow.Exists()) return;
        CarOfferWindow!.SetActive(true);
        counting = true;
    }

    protected override void Update()
    {
        if (!counting) return;
        timer -= Time.DeltaTime;
        // Rounded up: 58.2 seconds left reads 59.
        int seconds = (int)MathF.Ceiling(timer);
        if (countdownText.Exists() && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdownText!.Value = seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (timer <= 0f)
        {
            if (CarOfferWindow.Exists()) CarOfferWindow!.SetActive(false);
            counting = false;
        }
    }
}
