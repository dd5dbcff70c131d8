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

    string shown = "";

    protected override void Tick()
    {
        string line = Line(menu?.dependencyStatus);
        if (line == shown || label.Live() is not { } l) return;
        l.text = shown = line;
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
