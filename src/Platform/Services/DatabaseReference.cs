/*
 * Names a place in the cloud database by its path; reads and writes go to the ICloudDatabase it
 * was given, and Child and OrderByChild only build new objects without a request.
 */
namespace Gancho.Platform.Services;

/// A path in the cloud database.
public sealed class DatabaseReference
{
    readonly ICloudDatabase database;

    public DatabaseReference(ICloudDatabase database, string path)
    {
        this.database = database;
        this.path = path.Trim('/');
    }

    public readonly string path;

    /// <summary>
    /// "users/7/xp" gives "xp"; with no slash LastIndexOf returns -1, so the slice starts at 0.
    /// </summary>
    public string key => path.Length == 0 ? "" : path[(path.LastIndexOf('/') + 1)..];

    public DatabaseReference Child(string childPath) =>
        new(database, path.Length == 0 ? childPath.Trim('/') : path + "/" + childPath.Trim('/'));

    public Task SetValue(string value) => database.SetValue(path, value);
    public Task SetValue(long value) => database.SetValue(path, value);
    public Task<DataSnapshot> GetValue() => database.GetValue(path);

    public DatabaseQuery OrderByChild(string child) => new(database, path, child);

    public override string ToString() => "/" + path;
}
