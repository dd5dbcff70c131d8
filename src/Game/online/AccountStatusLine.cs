using Gancho.Platform.Scenes;
using Gancho.Platform.Services;
using Gancho.Platform.UI;

namespace Gancho.Game;

/// The account pages' line that says where the accounts live (this computer, or which server), whether the
/// services answer, and how the game-services sign-in went; in the current language.
public sealed class AccountStatusLine : Behaviour
{
    public Label? label;
    public FirebaseManager? menu;

    // What the line was made from; it is made again only when one of them changes.
    (ReadinessStatus? readiness, LocalisationSystem.Language language, string signIn, OnlineServices? services) madeFrom;
    bool made;

    protected override void Tick()
    {
        var now = (menu?.dependencyStatus, LocalisationSystem.language, SignInOnClick.instance?.status ?? "", OnlineServices.current);
        if (made && now == madeFrom) return;
        if (label.Live() is not { } l) return;
        l.text = Line(now.Item1);
        madeFrom = now;
        made = true;
    }

    public static string Line(ReadinessStatus? readiness)
    {
        if (OnlineServices.current is not { } services) return Text("account_no_services");
        string where = services.server is { } server
            ? string.Format(Text("account_on_server"), server.GetLeftPart(UriPartial.Authority))
            : Text("account_on_computer");
        string state = readiness switch
        {
            null => Text("account_state_checking"),
            ReadinessStatus.Available => Text("account_state_ready"),
            ReadinessStatus.UnavailableUnreachable => Text("account_state_unreachable"),
            ReadinessStatus.UnavailableInvalid => Text("account_state_invalid"),
            _ => Text("account_state_storage"),
        };
        string line = $"{where} - {state}";
        if (SignInOnClick.instance is { status.Length: > 0 } signIn) line += $" - {signIn.status}";
        return line;
    }

    static string Text(string key) => LocalisationSystem.GetLocalisedValue(key);
}
