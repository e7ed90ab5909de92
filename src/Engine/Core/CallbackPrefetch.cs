using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Core;

/// <summary>
/// The callback lists hold hundreds of components scattered over the heap, and each is checked (its flags, its
/// object's active flag) before it is called: asking the processor for the ones a few places ahead hides most of
/// the wait for memory. A hint only: what runs, and in what order, is the same.
/// </summary>
internal static class CallbackPrefetch
{
    private const int ComponentAhead = 8, ObjectAhead = 4;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Ahead(List<Component> list, int i)
    {
        if (!Sse.IsSupported) return;
        var items = CollectionsMarshal.AsSpan(list);
        if (i + ComponentAhead < items.Length) Sse.Prefetch0((void*)Unsafe.As<Component, nint>(ref items[i + ComponentAhead]));
        if (i + ObjectAhead < items.Length && items[i + ObjectAhead].SceneObject is { } o) Sse.Prefetch0((void*)Unsafe.As<SceneObject, nint>(ref o));
    }
}
