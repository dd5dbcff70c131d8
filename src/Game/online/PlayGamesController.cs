/*
 * Runs two routines side by side: one checks the account service and fills auth, the other
 * authenticates with the game services and fetches a server auth code. The second then waits for
 * the first to end, since the credential is made by the account service, and hands over to Login.
 * One instance is kept across scene loads, and only that one starts the chain on its first tick.
 * Progress goes to the log, and the label shows just the outcome of the game-services step.
 */
using System.Collections;
using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Platform.Storage;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// A second sign-in chain: shows whether the game-services authentication worked and signs in to the account
/// service with the game-services credential. It sets no flag and reports no achievements.
public sealed class PlayGamesController : Behaviour
{
    /// <summary>
    /// Read through Live, so an instance that is no longer live counts as none and a later object
    /// can take its place.
    /// </summary>
    static PlayGamesController? instanceRef;
    public static PlayGamesController? instance { get => instanceRef.Live(); private set => instanceRef = value; }

    public ReadinessStatus? dependencyStatus;
    public IAccountService? auth;
    public Account? newUser;
    public Label? text;

    internal static void ResetClassState() => instanceRef = null;

    protected override void Created()
    {
        if (instance is null) instance = this;
        else
        {
            // A duplicate destroys its whole object and returns before it could be marked to
            // survive loads.
            SceneObject.Destroy(obj);
            return;
        }
        obj.MarkSurviveLoads();
    }

    protected override void FirstTick()
    {
        // Keeps a duplicate from starting a second sign-in.
        if (instance == this) AuthenticateUser();
    }

    public void AuthenticateUser()
    {
        if (OnlineServices.current is not { } services)
        {
            Log.Error("Unable to sign in to Google Play Games Services");
            SetStatus("FALHOU");
            return;
        }
        StartRoutine(CheckDependencies(services));
        StartRoutine(Authenticate(services));
    }

    IEnumerator CheckDependencies(OnlineServices services)
    {
        var check = services.accounts.CheckDependencies().OnMainThread();
        yield return new WaitUntil(() => check.isCompleted);
        // A failed check still yields a status; without one, Authenticate would wait forever for
        // auth or dependencyStatus.
        var status = check.succeeded ? check.result : ReadinessStatus.UnavailableStorage;
        // Nothing yields between this and setting auth, so the waiting routine cannot see the
        // status of an available service while auth is still null.
        dependencyStatus = status;
        if (status == ReadinessStatus.Available) auth = services.accounts;
        else Log.Error("Could not resolve all Firebase dependencies: " + status);
    }

    IEnumerator Authenticate(OnlineServices services)
    {
        var authenticate = services.gameServices.Authenticate().OnMainThread();
        yield return new WaitUntil(() => authenticate.isCompleted);
        if (!authenticate.succeeded || !authenticate.result)
        {
            Log.Error("Unable to sign in to Google Play Games Services");
            SetStatus("FALHOU");
            yield break;
        }
        Log.Info("Logged in to Google Play Games Services");
        SetStatus("SUCESSO");

        var code = services.gameServices.GetServerAuthCode().OnMainThread();
        yield return new WaitUntil(() => code.isCompleted);
        if (!code.succeeded || string.IsNullOrEmpty(code.result))
        {
            Log.Error("SignInOnClick: Signed into Play Games Services but failed to get the server auth code.");
            yield break;
        }
        // The credential waits for a ready account service; a failed check never makes one.
        yield return new WaitUntil(() => auth is not null || dependencyStatus is not null);
        // Null here means the check ended with a status other than Available, which
        // CheckDependencies has already logged.
        if (auth is null) yield break;
        StartRoutine(Login(auth.GameServicesCredential(code.result)));
    }

    /// <summary>
    /// Needs auth to be set. A failure is only logged: newUser keeps its value and the label keeps
    /// the game-services outcome.
    /// </summary>
    public IEnumerator Login(Credential credential)
    {
        var signIn = auth!.SignInWithCredential(credential).OnMainThread();
        yield return new WaitUntil(() => signIn.isCompleted);
        if (signIn.error is { } error)
        {
            Log.Warning($"Failed to register task with {OnlineErrors.Describe(error)}");
            Log.Info(OnlineErrors.Code(error) switch
            {
                ServiceErrorCode.UserNotFound => "Account does not exist",
                ServiceErrorCode.InvalidCredential => "Invalid User Token",
                _ => "Login Failed!",
            });
            yield break;
        }
        newUser = signIn.result;
        Log.Info($"SignInOnClick: User signed in successfully: {newUser.displayName} ({newUser.userId})");
    }

    void SetStatus(string status)
    {
        if (text.Live() is { } label) label.text = status;
    }
}
