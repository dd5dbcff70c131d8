namespace Gancho.Platform.Scenes;

/// The enabled behaviours that override one hook, in creation order. Membership changes made
/// while the list is being walked wait until the walk ends, so a walk sees the list as it was
/// when it began, without copying it.
sealed class HookList
{
    readonly List<Behaviour> items = new();
    readonly List<Behaviour> pending = new();
    readonly int bit;
    readonly bool untilFirstTick;
    int walking;

    public HookList(int bit)
    {
        this.bit = bit;
        untilFirstTick = bit == Hook.FirstTick;
    }

    public int Count => items.Count;

    public Behaviour this[int i] => items[i];

    /// Brings the behaviour's membership in line with whether it should be listed.
    public void Update(Behaviour b)
    {
        if (walking > 0) { pending.Add(b); return; }
        Apply(b);
    }

    bool Wanted(Behaviour b) => b.enabledNotified && !b.isDestroyed && !(untilFirstTick && b.firstTicked);

    void Apply(Behaviour b)
    {
        bool want = Wanted(b);
        bool has = (b.hookBits & bit) != 0;
        if (want == has) return;
        int i = IndexOf(b.order);
        if (want)
        {
            items.Insert(~i, b);
            b.hookBits |= bit;
        }
        else
        {
            if (i >= 0) items.RemoveAt(i);
            b.hookBits &= ~bit;
        }
    }

    int IndexOf(long order)
    {
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long o = items[mid].order;
            if (o == order) return mid;
            if (o < order) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    public void BeginWalk() => walking++;

    public void EndWalk()
    {
        if (--walking > 0 || pending.Count == 0) return;
        // Many leave at once (a loaded scene's first ticks): one pass drops them all, instead
        // of shifting the list once for each. Then what joined is put in its place.
        if (pending.Count > 8)
            items.RemoveAll(b =>
            {
                if (Wanted(b)) return false;
                b.hookBits &= ~bit;
                return true;
            });
        for (int i = 0; i < pending.Count; i++) Apply(pending[i]);
        pending.Clear();
    }

    public void Clear()
    {
        foreach (var b in items) b.hookBits &= ~bit;
        items.Clear();
        pending.Clear();
    }
}
