namespace Gancho.Platform.Services;

/// The cloud database: one JSON tree of text and integer values, addressed by "/"-separated paths.
/// A signed-in account writes only below "users/(its id)" and reads its own node and the statistics of others.
public interface ICloudDatabase
{
    DatabaseReference root { get; }

    Task SetValue(string path, string value);
    Task SetValue(string path, long value);
    Task<DataSnapshot> GetValue(string path);

    /// The children of the path, in ascending order of their child `orderBy` (see DataSnapshot.OrderChildren).
    Task<DataSnapshot> GetChildrenOrderedBy(string path, string orderBy);
}
