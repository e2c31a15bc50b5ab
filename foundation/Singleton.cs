namespace BasicLib;

/// <summary>
/// Base of the plain (non-component) managers that exist once: created on first use of
/// <see cref="Instance"/>, forgotten again by <see cref="DestroyInstance"/>.
/// </summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    private static T? instance;

    // Set while the constructor and Init of T run, so that an Init reading its own Instance
    // fails with a clear message instead of recursing until the stack overflows.
    private static bool creating;

    public static T Instance
    {
        get
        {
            if (instance != null)
                return instance;
            if (creating)
                throw new InvalidOperationException(
                    typeof(T).FullName + ".Instance was read while its instance is being created (inside Init); Init must not use its own Instance.");
            creating = true;
            try
            {
                // The base constructor runs Init; the object becomes visible only afterwards.
                T created;
                try
                {
                    created = new T();
                }
                catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
                {
                    // new T() goes through reflection: hand the constructor's own error to the caller.
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    throw;
                }
                instance = created;
            }
            finally
            {
                creating = false;
            }
            return instance;
        }
    }

    /// <summary>True when an instance is recorded (reading it does not create one).</summary>
    public static bool HasInstance => instance != null;

    public static void DestroyInstance()
    {
        var current = instance;
        if (current == null)
            return;
        current.UnInit();
        instance = null;
    }

    protected Singleton()
    {
        if (instance != null)
            throw new InvalidOperationException("This " + typeof(T).FullName + " Singleton Instance is not null !!!");
        Init();
    }

    public virtual void Init()
    {
    }

    public virtual void UnInit()
    {
    }
}
