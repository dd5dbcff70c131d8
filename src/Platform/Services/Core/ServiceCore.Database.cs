/*
 * Keeps each account's tree as flat rows, one per leaf, keyed by account id and the path below
 * users/(id). Set clears whatever conflicts with the new leaf and then inserts it, in one
 * transaction. Get selects the rows the caller may see, rebuilds them as a tree of Node objects,
 * walks down to the requested path and turns that node into a snapshot. Both take the caller's id
 * from the access token through SignedIn.
 */
using System.Globalization;
using System.Text;

namespace Gancho.Platform.Services;

// The cloud database: the tree below "users", its write rule and what each account may read.
public sealed partial class ServiceCore
{
    public async Task Set(string? accessToken, string path, object value)
    {
        string uid = SignedIn(accessToken);
        var segments = TreePath.Split(path);
        if (segments.Length < 3 || segments[0] != "users" || segments[1] != uid)
            throw new ServiceException(ServiceErrorCode.PermissionDenied, "An account writes only below its own node users/(its id)");
        // For users/u1/a/b the stored path is "a/b"; the id goes in its own column.
        string rest = string.Join('/', segments[2..]);
        TreePath.CheckValue(rest, value, options.maxNameLength);
        await store.InTransaction(async (c, tx) =>
        {
            // A value replaces what was below it and any value above it: the tree never holds both.
            var sql = new StringBuilder("DELETE FROM tree WHERE uid = @u AND (path = @p OR substr(path, 1, @n) = @prefix");
            // With rest "a/b", n is 4 and the prefix "a/b/", so "a/b/c" is deleted but "a/bc"
            // stays. Comparing with substr needs no escaping of wildcards, as LIKE would.
            var args = new List<(string, object?)> { ("u", uid), ("p", rest), ("n", rest.Length + 1), ("prefix", rest + "/") };
            // Adds each ancestor below the account's node: for users/u1/a/b only i = 3 runs and
            // adds "a".
            for (int i = 3; i < segments.Length; i++)
            {
                sql.Append($" OR path = @a{i}");
                args.Add(($"a{i}", string.Join('/', segments[2..i])));
            }
            sql.Append(')');
            await SqlStore.Exec(c, tx, sql.ToString(), [.. args]);
            // One of the two value columns is filled and the other is null; Get tells the type by
            // that.
            await SqlStore.Exec(c, tx,
                "INSERT INTO tree (uid, path, text_value, int_value) VALUES (@u, @p, @t, @i) ON CONFLICT (uid, path) DO UPDATE SET text_value = excluded.text_value, int_value = excluded.int_value",
                ("u", uid), ("p", rest), ("t", value as string), ("i", value as long?));
            return 0;
        });
    }

    /// What this account may see at the path: its own node whole, and the four statistics of the others.
    public async Task<DataSnapshot> Get(string? accessToken, string path, string? orderBy = null)
    {
        string me = SignedIn(accessToken);
        var segments = TreePath.Split(path);
        if (orderBy is not null) TreePath.Split(orderBy);
        string key = segments.Length == 0 ? "" : segments[^1];
        if (segments.Length > 0 && segments[0] != "users") return new DataSnapshot(key, null);

        var statistics = string.Join(", ", TreePath.Statistics.Select(s => "'" + s + "'"));
        // At the root or "users" the caller gets all of its own rows plus everyone's statistics;
        // below its own node, its own rows; below another's, only that account's statistics.
        var rows = await store.Run(c => segments.Length < 2
            ? SqlStore.Rows(c, null, $"SELECT uid, path, text_value, int_value FROM tree WHERE uid = @me OR path IN ({statistics})", ("me", me))
            : segments[1] == me
                ? SqlStore.Rows(c, null, "SELECT uid, path, text_value, int_value FROM tree WHERE uid = @u", ("u", me))
                : SqlStore.Rows(c, null, $"SELECT uid, path, text_value, int_value FROM tree WHERE uid = @u AND path IN ({statistics})", ("u", segments[1])));

        var top = new Node("");
        foreach (var row in rows)
        {
            object leaf = row[2] is string s ? s : Convert.ToInt64(row[3], CultureInfo.InvariantCulture);
            top.Put(["users", (string)row[0]!, .. ((string)row[1]!).Split('/')], leaf);
        }
        var node = top;
        // A missing step sets node to null, which ends the walk and gives an empty snapshot under
        // the requested key.
        foreach (var s in segments)
            if (node is null || !node.children.TryGetValue(s, out node)) break;
        var snapshot = node?.ToSnapshot(key) ?? new DataSnapshot(key, null);
        if (orderBy is null) return snapshot;
        return new DataSnapshot(snapshot.key, snapshot.leaf, DataSnapshot.OrderChildren(snapshot.children, orderBy));
    }

    sealed class Node(string key)
    {
        public readonly SortedDictionary<string, Node> children = new(StringComparer.Ordinal);
        public object? leaf;

        public void Put(string[] path, object value)
        {
            var n = this;
            foreach (var s in path)
            {
                if (!n.children.TryGetValue(s, out var next)) n.children[s] = next = new Node(s);
                n = next;
            }
            n.leaf = value;
        }

        /// <summary>
        /// A node with children drops its leaf, which Set's deletes keep from mattering. Children
        /// come out in ordinal key order.
        /// </summary>
        public DataSnapshot ToSnapshot(string as_) =>
            children.Count == 0 ? new DataSnapshot(as_, leaf) : new DataSnapshot(as_, null, [.. children.Values.Select(c => c.ToSnapshot(c.key))]);

        readonly string key = key;
    }
}
