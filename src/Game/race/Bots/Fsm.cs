namespace FSM
{
    /// <summary>A holder of one state object per state type, with at most one current state.</summary>
    public class Fsm
    {
        private readonly Dictionary<Type, FsmState> _states = new();

        /// <summary>The current state; none until a state is first set.</summary>
        public FsmState? StateCurrent { get; private set; }

        /// <summary>Adds a state under its runtime type; a second state of the same type is refused.</summary>
        /// <exception cref="ArgumentException">A state of that type was already added.</exception>
        public void AddState(FsmState state)
        {
            ArgumentNullException.ThrowIfNull(state);
            _states.Add(state.GetType(), state);
        }

        /// <summary>Makes the state of type T current; nothing when it already is or was never added.</summary>
        public void SetState<T>() where T : FsmState
        {
            if (StateCurrent is T) return;
            if (!_states.TryGetValue(typeof(T), out var next)) return;
            StateCurrent?.Exit();
            StateCurrent = next;
            next.Enter();
        }

        /// <summary>The state of type T, or none when it was not added.</summary>
        public T? GetState<T>() where T : FsmState => _states.TryGetValue(typeof(T), out var state) ? (T)state : null;

        public void Update() => StateCurrent?.Update();

        public void FixedUpdate() => StateCurrent?.FixedUpdate();
    }

    /// <summary>One state of an <see cref="Fsm"/>; every step does nothing unless a state overrides it.</summary>
    public abstract class FsmState
    {
        protected readonly Fsm _fsm;

        protected FsmState(Fsm fsm) => _fsm = fsm;

        public virtual void Enter() { }

        public virtual void Exit() { }

        public virtual void Update() { }

        public virtual void FixedUpdate() { }
    }
}
