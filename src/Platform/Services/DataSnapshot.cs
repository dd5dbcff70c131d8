namespace Gancho.Platform.Services;

/// What the cloud database held at a path: a leaf value (a string or a long), or children, or nothing.
public sealed class DataSnapshot
{
    static readonly IReadOnlyList<DataSnapshot> none = [];

    public DataSnapshot(string key, object? leaf, IReadOnlyList<DataSnapshot>? children = null)
    {
        if (leaf is not (null or string or long))
            throw new ArgumentException("a value is a string or a long", nameof(leaf));
        this.key = key;
        this.leaf = leaf;
        this.children = children ?? none;
    }

    public readonly string key;
    /// A leaf's own value; null for a node with children or for nothing stored.
    public readonly object? leaf;
    public readonly IReadOnlyList<DataSnapshot> children;

    public bool exists => leaf is not null || children.Count > 0;
    public bool hasChildren => children.Count > 0;
    public long childrenCount => children.Count;

    /// The leaf, or the children as a key-to-value map, or null when nothing is stored here.
    public object? value => leaf ?? (children.Count == 0 ? null : children.ToDictionary(c => c.key, c => c.value));

    public DataSnapshot Child(string childPath)
    {
        var node = this;
        foreach (var segment in childPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = node.children.FirstOrDefault(c => c.key == segment);
            if (next is null) return new DataSnapshot(segment, null);
            node = next;
        }
        return node;
    }

    public override string ToString() => value switch
    {
        null => "",
        string s => s,
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => $"{children.Count} children",
    };

    /// The database's order of children by a child's value: those without it first, then integers ascending,
    /// then texts in ordinal order, then nodes; equal values by key. Every realisation orders by this.
    public static List<DataSnapshot> OrderChildren(IEnumerable<DataSnapshot> children, string orderBy)
    {
        var list = children.ToList();
        list.Sort((a, b) =>
        {
            var x = a.Child(orderBy);
            var y = b.Child(orderBy);
            int byRank = Rank(x).CompareTo(Rank(y));
            if (byRank != 0) return byRank;
            int byValue = (x.leaf, y.leaf) switch
            {
                (long p, long q) => p.CompareTo(q),
                (string p, string q) => string.CompareOrdinal(p, q),
                _ => 0,
            };
            return byValue != 0 ? byValue : string.CompareOrdinal(a.key, b.key);
        });
        return list;

        static int Rank(DataSnapshot s) => s.leaf switch
        {
            long => 1,
            string => 2,
            _ => s.hasChildren ? 3 : 0,
        };
    }
}
