// Fixture members are instance members on purpose: scripts call them through an object.
#pragma warning disable CA1822, CA2211
namespace Brenmark.Lua.Tests.Fixtures;

/// <summary>
/// The values have a gap and none is zero, so a number converted by position would not match, and
/// default(Shade) is no named member.
/// </summary>
public enum Shade
{
    Dark = 1,
    Light = 4,
}

public delegate string Formatter(string text, int count);

public class Widget
{
    /// <summary>
    /// Shared by the whole process and never reset here, so compare differences and not absolute
    /// counts.
    /// </summary>
    public static int Created;
    public const int Version = 7;
    public static readonly string Kind = "widget";

    public Widget() => Created++;
    /// <summary>
    /// Chains to the parameterless constructor, so a named widget is counted once.
    /// </summary>
    public Widget(string name) : this() => Name = name;

    public string Name { get; set; } = "";
    public double Width { get; set; }
    public int Ticks;
    public readonly int Fixed = 3;
    public Shade Shade { get; set; } = Shade.Dark;
    public Widget? Parent { get; set; }
    public Point Where { get; set; }
    public object? Held { get; set; }
    public string OnlyRead => "r:" + Name;
    /// <summary>
    /// Writes through to Name: setting "a" stores "w:a", and OnlyRead then gives "r:w:a".
    /// </summary>
    public string OnlyWrite { set => Name = "w:" + value; }

    public double Add(double a, double b) => a + b;
    public int Twice(int n) => n * 2;
    public long Big(long n) => n;
    public byte Small(byte b) => b;

    /// <summary>
    /// Each Pick overload returns its own parameter types, so a caller can see which one was
    /// chosen.
    /// </summary>
    public string Pick(int n) => "int";
    public string Pick(double n) => "double";
    public string Pick(string s) => "string";
    public string Pick(Widget w) => "widget";
    public string Pick(int a, int b) => "int,int";

    /// <summary>
    /// Greet("bo", times: 2) gives "hello bo hello bo"; zero times gives an empty string, and a
    /// negative count throws from Repeat.
    /// </summary>
    public string Greet(string who, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat($"{greeting} {who}", times));

    /// <summary>
    /// No arguments give 0, and a total beyond int throws OverflowException because LINQ's Sum is
    /// checked.
    /// </summary>
    public int Sum(params int[] values) => values.Sum();

    public string Format(Formatter f) => f("ab", 2);

    public string Apply(Func<int, int> f, int value) => f(value).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public byte[] Echo(byte[] data) => data;

    public int Length(byte[] data) => data.Length;

    public object? Same(object? value) => value;

    public bool IsNull(object? value) => value is null;

    public Widget Self() => this;

    public Widget Other() => new("other");

    public static double Mul(double a, double b) => a * b;

    public static string StaticName { get; set; } = "static";

    public void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// Puts a host frame between two Lua calls; an exception from f is not caught here.
    /// </summary>
    public object?[] CallBack(ScriptFunction f, object? a) => f.Call(a);

    [ScriptHidden]
    public void Secret() { }

    [ScriptHidden]
    public int SecretValue { get; set; }

    public event Action<string>? Clicked;

    public void Click(string what) => Clicked?.Invoke(what);

    /// <summary>
    /// The event field is null while nobody is subscribed, hence the fallback to 0.
    /// </summary>
    public int ClickHandlers => Clicked?.GetInvocationList().Length ?? 0;

    public override string ToString() => "Widget(" + Name + ")";
}

public class FancyWidget : Widget
{
    public string Extra() => "extra";
}

public class Bag
{
    private readonly Dictionary<string, object?> _items = [];

    public object? this[string key]
    {
        // A missing key throws, but a key stored with null returns null.
        get => _items.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException("no key " + key);
        set => _items[key] = value;
    }

    public int Count => _items.Count;
}

/// <summary>
/// A mutable value type: Shift on the result of a getter such as Widget.Where changes only a copy,
/// so the point must be assigned back.
/// </summary>
public struct Point
{
    public double X;
    public double Y;

    public Point(double x, double y)
    {
        X = x;
        Y = y;
    }

    public readonly double Length() => Math.Sqrt(X * X + Y * Y);

    public string? Label { get; set; }

    public readonly double Sum => X + Y;

    public void Shift(double dx, double dy)
    {
        X += dx;
        Y += dy;
    }
}

public readonly record struct Mark(string Name);

public class MethodsOnly
{
    public int Next(int n) => n + 1;
}

public class HandlerSlot
{
    /// <summary>
    /// A plain delegate field, not an event, so outside code may assign, replace or clear it.
    /// </summary>
    public Action<string>? onClick;

    public void Fire(string what) => onClick?.Invoke(what);
}
