/*
 * Turns a failed request's exception into a service code and a description; the account menu
 * passes the code on to LoginMessage or RegisterMessage for the text the player sees.
 */
using Gancho.Platform.Services;

namespace Gancho.Game;

/// How the account menus read a failed request: its innermost service code and its description.
public static class OnlineErrors
{
    /// The code of the innermost ServiceException in the failure, or 0 when it carries none.
    public static int Code(Exception? error)
    {
        int code = ServiceErrorCode.None;
        // Each match overwrites the one before, so the deepest wins: a ServiceException with code
        // 5 around one with code 7 gives 7.
        for (var e = error; e is not null; e = Inner(e))
            if (e is ServiceException s) code = s.code;
        return code;
    }

    /// <summary>
    /// Unwraps only aggregates that hold a single exception; any other exception gives its own
    /// message, even when it has an inner one.
    /// </summary>
    public static string Describe(Exception? error) => error switch
    {
        null => "",
        AggregateException { InnerExceptions.Count: 1 } a => Describe(a.InnerException),
        _ => error.Message,
    };

    static Exception? Inner(Exception e) => e is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerException : e.InnerException;

    public static string LoginMessage(int code) => code switch
    {
        ServiceErrorCode.InvalidEmail => "Invalid Email",
        ServiceErrorCode.WrongPassword => "Wrong Password",
        ServiceErrorCode.UserNotFound => "Account does not exist",
        ServiceErrorCode.MissingEmail => "Missing Email",
        ServiceErrorCode.MissingPassword => "Missing Password",
        _ => "Login Failed!",
    };

    public static string RegisterMessage(int code) => code switch
    {
        ServiceErrorCode.EmailAlreadyInUse => "Email Already In Use",
        ServiceErrorCode.WeakPassword => "Weak Password",
        ServiceErrorCode.MissingEmail => "Missing Email",
        ServiceErrorCode.MissingPassword => "Missing Password",
        _ => "Register Failed!",
    };
}
