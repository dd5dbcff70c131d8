using Gancho.Platform.Scenes;

namespace Gancho.Platform.Services;

/// How game code waits for a service: a request's outcome handed to the main thread at the input phase of the
/// current run, so a routine polls it once per frame and touches widgets only there.
///
///     var login = services.accounts.SignInWithEmailAndPassword(email, password).OnMainThread();
///     yield return new WaitUntil(() => login.isCompleted);
///     if (login.error is ServiceException e) ShowCode(e.code); else User = login.result;
public static class ServiceHandoff
{
    public static Pending<T> OnMainThread<T>(this Task<T> request) => MainThread.Run(() => request);

    public static Pending<bool> OnMainThread(this Task request) => MainThread.Run(() => request);
}
