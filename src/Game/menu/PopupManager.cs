using System.Collections;
using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;

namespace popUp;

/// <summary>
/// The rate-us popup: a message, five stars with an attract animation, an optional feedback field and one
/// action button. Five stars, or the button, send the player to the store's review page. The timed steps
/// belong to the popup: closing it cancels those not yet due.
/// </summary>
public sealed class PopupManager : Component
{
    public const string GenericMessage = "We appreciate your support \n Leave A Review!";

    public SceneObject? titlePanel;
    public SceneObject? titleGeneric;
    public Label? titleText;
    public Label? messageText;
    public Label? buttonText;
    public List<Star> stars = new();
    public float timeInterval = 0.1f;
    public bool initAnimation;
    public bool hasFeedbackInput;
    public InputField? feedbackInput;
    public string ios_app_id = StoreLinks.DefaultIosAppId;

    protected override void OnEnabled() => animateRating();

    protected override void OnDisabled()
    {
        StopAllRoutines();
        resetRating();
    }

    public void showGenericMessage()
    {
        titleGeneric?.SetActive(true);
        titlePanel?.SetActive(false);
        if (messageText != null) messageText.Text = GenericMessage;
        if (buttonText != null) buttonText.Text = "Send";
        feedbackInput?.Object.SetActive(hasFeedbackInput);
        Object.SetActive(true);
    }

    public void showMessage(string message, string title)
    {
        titleGeneric?.SetActive(false);
        titlePanel?.SetActive(true);
        if (!string.IsNullOrEmpty(title)) setTitle(title);
        var t = titleText?.Text ?? "";
        if (messageText != null) messageText.Text = "We'll add your " + t + "\n Leave A Review!";
        if (buttonText != null) buttonText.Text = "Request " + t;
        feedbackInput?.Object.SetActive(hasFeedbackInput);
        Object.SetActive(true);
    }

    public void setTitle(string title)
    {
        if (titleText != null) titleText.Text = title;
    }

    void animateRating()
    {
        initAnimation = true;
        int n = stars.Count;
        for (int i = 0; i < n; i++) Schedule(1.0f + 0.1f * i, stars[i].fill, true);
        Schedule(2.1f, resetRating, true);
        for (int i = 0; i < n; i++) Schedule(1.0f + 0.1f * (i + 12), stars[i].fill, true);
        Schedule(3.4f, resetRating, true);
        for (int i = 0; i < n; i++) Schedule(1.0f + 0.1f * (i + 24), stars[i].fill, true);
        Schedule(4.6f, resetRating, true);
    }

    void Schedule(float time, Action action, bool isAnimation)
    {
        if (Object.ActiveInHierarchy) StartRoutine(showStar(time, action, isAnimation));
    }

    public void setRating(int starIndex)
    {
        resetRating();
        if (starIndex < 0)
        {
            initAnimation = false;
            return;
        }
        int last = Math.Min(starIndex, stars.Count - 1);
        for (int i = 0; i <= last; i++) Schedule(timeInterval * i, stars[i].fill, false);
        initAnimation = false;
        if (starIndex == 4) Schedule(timeInterval * 9, sendToStore, false);
    }

    public void resetRating()
    {
        foreach (var s in stars) s.reset();
    }

    public void send()
    {
        sendToStore();
        close();
    }

    public void sendToStore()
    {
        StoreLinks.Open(this, AppInfo.IsAndroid ? StoreLinks.AndroidDetailsPage() : StoreLinks.IosReviewPage(ios_app_id));
        close();
    }

    public void close() => Object.SetActive(false);

    /// <summary>Waits, then runs the action unless it is an attract step that a rating made void.</summary>
    public IEnumerator showStar(float time, Action action, bool isAnimation)
    {
        // A step due now runs at once (the first star of a rating fills on the tap).
        if (time > 0) yield return new WaitSeconds(time);
        if (!isAnimation || initAnimation) action();
    }
}
