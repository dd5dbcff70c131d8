namespace Gancho.Platform.Services;

/// The children of a path ordered by one of their children; GetValue runs it.
public sealed class DatabaseQuery
{
    readonly ICloudDatabase database;
    readonly string path;
    readonly string orderBy;

    internal DatabaseQuery(ICloudDatabase database, string path, string orderBy)
    {
        this.database = database;
        this.path = path;
        this.orderBy = orderBy;
    }

    public Task<DataSnapshot> GetValue() => database.GetChildrenOrderedBy(path, orderBy);
}
