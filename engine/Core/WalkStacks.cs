namespace Brindlow.Engine;

/// <summary>
/// Reused stacks for the iterative walks of the object tree, so that a steady frame allocates nothing. One spare
/// per thread and element type; a walk started inside another one simply gets a fresh stack.
/// </summary>
internal static class WalkStacks<T>
{
    [ThreadStatic] private static Stack<T>? t_spare;

    public static Stack<T> Rent()
    {
        Stack<T>? s = t_spare;
        if (s is null) return new Stack<T>();
        t_spare = null;
        return s;
    }

    public static void Return(Stack<T> stack)
    {
        stack.Clear();
        t_spare = stack;
    }
}
