using System.Collections;
using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// Signs the local player in to the game services, carries that identity over to the account service, and
/// then has the achievements remembered while signed out reported. Lives for the whole run.
public sealed class SignInOnClick : Behaviour
{
    static SignInOnClick? instanceRef;
    public static SignInOnClick? instance { get => instanceRef.Live(); private set => instanceRef = value; }

    /// True once the game services signed the player in and gave a server auth code; never set back in a run.
    public static bool isSignedInToGooglePlayGames;

    /// Called with the achievement id after each report the game services took (the in-game toast).
    public static event Action<string>? reported;

    public IAccountService? auth;
    public Account? newUser;
    public Label? text;

    internal static void ResetClassState()
    {
        instanceRef = null;
        isSignedInToGooglePlayGames = false;
        reported = null;
    }

    protected override void Created()
    {
        if (instance is null) instance = this;
        else
        {
            SceneObject.Destroy(obj);
            return;
        }
        obj.MarkSurviveLoads();
    }

    // The client needs no configuration here: the services of the run already know where they are.
    protected override void FirstTick()
    {
        if (instance == this) SignInWithPlayGames();
    }

    public void SignInWithPlayGames() => StartRoutine(SignInChain());

    IEnumerator SignInChain()
    {
        if (OnlineServices.current is not { } services)
        {
            Log.Error("SignInOnClick: Failed to Sign into Play Games Services.");
            SetStatus("Failed Play Games");
            yield break;
        }
        auth = services.accounts;
        var authenticate = services.gameServices.Authenticate().OnMainThread();
        yield return new WaitUntil(() => authenticate.isCompleted);
        if (!authenticate.succeeded || !authenticate.result)
        {
            Log.Error("SignInOnClick: Failed to Sign into Play Games Services.");
            SetStatus("Failed Play Games");
            yield break;
        }

        var code = services.gameServices.GetServerAuthCode().OnMainThread();
        yield return new WaitUntil(() => code.isCompleted);
        if (!code.succeeded || string.IsNullOrEmpty(code.result))
        {
            Log.Error("SignInOnClick: Signed into Play Games Services but failed to get the server auth code.");
            SetStatus("Failed Server Auth Code");
            yield break;
        }
        isSignedInToGooglePlayGames = true;

        var signIn = auth.SignInWithCredential(auth.GameServicesCredential(code.result)).OnMainThread();
        yield return new WaitUntil(() => signIn.isCompleted);
        if (signIn.error is OperationCanceledException)
        {
            Log.Error("SignInOnClick was canceled.");
            SetStatus("Firebase Sign in canceled");
            yield break;
        }
        if (signIn.error is { } error)
        {
            string description = OnlineErrors.Describe(error);
            Log.Error("SignInOnClick encountered an error: " + description);
            SetStatus("Firebase error: " + description);
            yield break;
        }
        newUser = signIn.result;
        Log.Info($"SignInOnClick: User signed in successfully: {newUser.displayName} ({newUser.userId})");
        SetStatus("Firebase successful");
        GameMaster.CheckAchievements();
    }

    /// Reports one achievement as complete; the outcome only reaches the log (and the toast).
    public static void ReportAchievement(string achievementId)
    {
        if (OnlineServices.current is not { } services)
        {
            Log.Info("Report failed");
            return;
        }
        var queue = MainThread.completions;
        services.gameServices.ReportProgress(achievementId, 100.0).ContinueWith(t => queue.Post(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                Log.Info("Report successful");
                reported?.Invoke(achievementId);
            }
            else Log.Info("Report failed");
        }), TaskScheduler.Default);
    }

    /// The last status of the chain, for pages that show it without holding the label.
    public string status { get; private set; } = "";

    void SetStatus(string value)
    {
        status = value;
        if (text.Live() is { } label) label.text = value;
    }
}
