/*
 * Sends reads and writes to the transport through AccountService.WithSession, which supplies the
 * access token and repeats a request once after renewing it; with no account signed in they fail
 * with NotSignedIn.
 */
namespace Gancho.Platform.Services;

/// The cloud database as the signed-in account of an account service sees it.
internal sealed class CloudDatabase : ICloudDatabase
{
    readonly IServiceTransport transport;
    readonly AccountService accounts;

    public CloudDatabase(IServiceTransport transport, AccountService accounts)
    {
        this.transport = transport;
        this.accounts = accounts;
        root = new DatabaseReference(this, "");
    }

    public DatabaseReference root { get; }

    public Task SetValue(string path, string value) => Set(path, value);
    public Task SetValue(string path, long value) => Set(path, value);

    /// <summary>
    /// Both SetValue overloads meet here with the value boxed as string or long; the 0 only gives
    /// WithSession a result type.
    /// </summary>
    Task Set(string path, object value) => accounts.WithSession(async access =>
    {
        await transport.Set(access, path, value);
        return 0;
    });

    public Task<DataSnapshot> GetValue(string path) => accounts.WithSession(access => transport.Get(access, path, null));

    public Task<DataSnapshot> GetChildrenOrderedBy(string path, string orderBy) =>
        accounts.WithSession(access => transport.Get(access, path, orderBy));
}
