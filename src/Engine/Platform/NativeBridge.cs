namespace Ferrowind.Engine;

/// <summary>A call through the platform bridge that the platform does not know (a misspelt class, method or field).</summary>
public sealed class NativeCallException(string message) : InvalidOperationException(message);

/// <summary>
/// Stand-in of the phone platform's class bridge: classes by their full name, their constants and static
/// methods, objects and their methods, all reached by name as a phone game reaches them. It knows what
/// sharing needs: the intent class and the engine's player activity, whose current activity opens the
/// platform's share sheet (<see cref="ShareSheet"/>) when it starts a chooser for a text. Nothing outside
/// the game is started.
/// </summary>
public sealed class NativeBridge
{
    public const string IntentClass = "android.content.Intent";
    /// <summary>The engine's player activity class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerActivityClass = "com.ferrowind.engine.PlayerActivity";

    private readonly Runtime runtime;
    private readonly PlatformServices services;
    private readonly NativeClass intentClass;
    private readonly NativeClass activityClass;

    internal NativeBridge(Runtime runtime, PlatformServices services)
    {
        this.runtime = runtime;
        this.services = services;
        var activity = new NativeActivity(this);
        intentClass = new NativeClass(IntentClass,
            new Dictionary<string, object?>
            {
                ["ACTION_SEND"] = NativeIntent.ActionSend,
                ["ACTION_CHOOSER"] = NativeIntent.ActionChooser,
                ["EXTRA_SUBJECT"] = NativeIntent.ExtraSubject,
                ["EXTRA_TEXT"] = NativeIntent.ExtraText,
                ["EXTRA_INTENT"] = NativeIntent.ExtraIntent,
                ["EXTRA_TITLE"] = NativeIntent.ExtraTitle,
            },
            (method, args) => method switch
            {
                "createChooser" when args is [NativeIntent target, string title] => NativeIntent.Chooser(target, title),
                _ => null,
            });
        activityClass = new NativeClass(PlayerActivityClass,
            new Dictionary<string, object?> { ["currentActivity"] = activity },
            (_, _) => null);
    }

    public NativeClass Class(string name) => name switch
    {
        IntentClass => intentClass,
        PlayerActivityClass => activityClass,
        _ => throw new NativeCallException($"class '{name}' is not known to the platform bridge (known: {IntentClass}, {PlayerActivityClass})"),
    };

    /// <summary>A new object of the class; only intents are made this way.</summary>
    public NativeObject New(string className, params object?[] args)
    {
        if (className != IntentClass) throw new NativeCallException($"objects of '{className}' cannot be created through the platform bridge");
        if (args.Length != 0) throw new NativeCallException($"{IntentClass} is created here with no arguments, not {args.Length}");
        return new NativeIntent();
    }

    internal void StartActivity(NativeIntent intent)
    {
        // A chooser for a plain-text send is what the share sheet answers; anything else finds no taker.
        if (intent.Action == NativeIntent.ActionChooser && intent.Extra(NativeIntent.ExtraIntent) is NativeIntent inner &&
            inner.Action == NativeIntent.ActionSend && inner.Type == "text/plain")
        {
            services.Share.Open(
                intent.Extra(NativeIntent.ExtraTitle) as string ?? "",
                inner.Extra(NativeIntent.ExtraSubject) as string ?? "",
                inner.Extra(NativeIntent.ExtraText) as string ?? "");
            return;
        }
        runtime.Log.Write($"platform: no activity handles the intent '{intent.Action}' of type '{intent.Type}'");
    }
}

/// <summary>A platform class: its constants and its static methods.</summary>
public sealed class NativeClass
{
    private readonly IReadOnlyDictionary<string, object?> statics;
    private readonly Func<string, object?[], object?> staticMethods;

    internal NativeClass(string name, IReadOnlyDictionary<string, object?> statics, Func<string, object?[], object?> staticMethods)
    {
        Name = name;
        this.statics = statics;
        this.staticMethods = staticMethods;
    }

    public string Name { get; }

    /// <summary>The value of a static field (a class constant, the current activity).</summary>
    public T GetStatic<T>(string field)
    {
        if (!statics.TryGetValue(field, out var value)) throw new NativeCallException($"{Name} has no static field '{field}'");
        if (value is T t) return t;
        throw new NativeCallException($"{Name}.{field} is a {value?.GetType().Name ?? "null"}, not a {typeof(T).Name}");
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        var result = staticMethods(method, args);
        if (result is T t) return t;
        throw new NativeCallException($"{Name} has no static method '{method}' taking ({Describe(args)}) and giving a {typeof(T).Name}");
    }

    internal static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}

/// <summary>An object of a platform class, whose methods are called by name.</summary>
public abstract class NativeObject
{
    public abstract string ClassName { get; }

    /// <summary>Calls a method; methods without a result give null.</summary>
    public object? Call(string method, params object?[] args)
    {
        if (TryCall(method, args, out var result)) return result;
        throw new NativeCallException($"{ClassName} has no method '{method}' taking ({NativeClass.Describe(args)})");
    }

    protected abstract bool TryCall(string method, object?[] args, out object? result);
}

/// <summary>The platform's intent: an action, a type and named extras.</summary>
public sealed class NativeIntent : NativeObject
{
    internal const string ActionSend = "android.intent.action.SEND";
    internal const string ActionChooser = "android.intent.action.CHOOSER";
    internal const string ExtraSubject = "android.intent.extra.SUBJECT";
    internal const string ExtraText = "android.intent.extra.TEXT";
    internal const string ExtraIntent = "android.intent.extra.INTENT";
    internal const string ExtraTitle = "android.intent.extra.TITLE";

    private readonly Dictionary<string, object?> extras = new(StringComparer.Ordinal);

    public override string ClassName => NativeBridge.IntentClass;
    public string? Action { get; private set; }
    public string? Type { get; private set; }
    public object? Extra(string name) => extras.TryGetValue(name, out var v) ? v : null;

    internal static NativeIntent Chooser(NativeIntent target, string title)
    {
        var chooser = new NativeIntent { Action = ActionChooser };
        chooser.extras[ExtraIntent] = target;
        chooser.extras[ExtraTitle] = title;
        return chooser;
    }

    protected override bool TryCall(string method, object?[] args, out object? result)
    {
        result = this;
        switch (method, args)
        {
            case ("setAction", [string action]): Action = action; return true;
            case ("setType", [string type]): Type = type; return true;
            case ("putExtra", [string name, var value]): extras[name] = value; return true;
            default: result = null; return false;
        }
    }
}

/// <summary>The running activity of the game on the platform.</summary>
public sealed class NativeActivity : NativeObject
{
    private readonly NativeBridge bridge;

    internal NativeActivity(NativeBridge bridge) => this.bridge = bridge;

    public override string ClassName => NativeBridge.PlayerActivityClass;

    protected override bool TryCall(string method, object?[] args, out object? result)
    {
        result = null;
        if (method != "startActivity" || args is not [NativeIntent intent]) return false;
        bridge.StartActivity(intent);
        return true;
    }
}
