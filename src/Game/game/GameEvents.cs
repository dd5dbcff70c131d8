using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The game-wide hub through which a death and a language change reach every interested object.
/// Handler lists are immutable and replaced whole by compare-and-swap, so a subscription made
/// during a raise only counts from the next raise.
public sealed class GameEvents : Behaviour
{
    public static GameEvents? current { get => instanceRef.Live(); private set => instanceRef = value; }
    static GameEvents? instanceRef;

    HandlerList onPlayerDeath = HandlerList.Empty;
    HandlerList onLanguageChange = HandlerList.Empty;

    public event Action OnPlayerDeath
    {
        add => Swap(ref onPlayerDeath, l => l.With(value));
        remove => Swap(ref onPlayerDeath, l => l.Without(value));
    }

    public event Action OnLanguageChange
    {
        add => Swap(ref onLanguageChange, l => l.With(value));
        remove => Swap(ref onLanguageChange, l => l.Without(value));
    }

    internal int playerDeathHandlers => onPlayerDeath.count;

    protected override void Created()
    {
        if (current is null) current = this;
        else SceneObject.Destroy(obj);
        obj.MarkSurviveLoads();
    }

    public void PlayerDeath() => onPlayerDeath.Raise();

    public void LanguageChange() => onLanguageChange.Raise();

    static void Swap(ref HandlerList field, Func<HandlerList, HandlerList> change)
    {
        while (true)
        {
            var seen = Volatile.Read(ref field);
            if (Interlocked.CompareExchange(ref field, change(seen), seen) == seen) return;
        }
    }

    /// An immutable ordered list of handlers. Two handlers are equal when they name the same
    /// object and operation, as delegates compare.
    sealed class HandlerList
    {
        public static readonly HandlerList Empty = new(Array.Empty<Action>());
        readonly Action[] handlers;

        HandlerList(Action[] handlers) => this.handlers = handlers;

        public int count => handlers.Length;

        public HandlerList With(Action handler) => new([.. handlers, handler]);

        public HandlerList Without(Action handler)
        {
            int i = Array.LastIndexOf(handlers, handler);
            if (i < 0) return this;
            return handlers.Length == 1 ? Empty : new([.. handlers[..i], .. handlers[(i + 1)..]]);
        }

        public void Raise()
        {
            foreach (var h in handlers) h();
        }
    }
}
