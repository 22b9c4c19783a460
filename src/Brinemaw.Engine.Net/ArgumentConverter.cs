/*
 * Converts one value at a time for NetStream reads, NetworkView's transform stream and
 * RemoteCallDispatcher's argument binding. Convert tries null, then a value that already fits,
 * then enums, vectors and arrays, numbers and bools, and the first match wins.
 * InvalidCastException is the signal for a mismatch, which callers catch to refuse a call or
 * report a malformed stream.
 */
using System.Globalization;
using System.Numerics;

namespace Brinemaw.Platform;

/// <summary>Turns wire values (int, float, double, …) into the types a handler asks for.</summary>
internal static class ArgumentConverter
{
    /// <summary>
    /// Runs the real conversion and discards the result, so the answer follows the same rules as
    /// Convert.
    /// </summary>
    public static bool CanConvert(object? value, Type target)
    {
        try { Convert(value, target); return true; }
        catch (InvalidCastException) { return false; }
    }

    public static object? Convert(object? value, Type target)
    {
        // For int? this yields int, so null is allowed while other values convert as plain int.
        var underlying = Nullable.GetUnderlyingType(target);
        if (value == null)
        {
            if (!target.IsValueType || underlying != null) return null;
            throw new InvalidCastException($"null cannot become {target.Name}");
        }
        if (underlying != null) target = underlying;
        // A value that already fits comes back as the same instance; an array is not copied.
        if (target == typeof(object) || target.IsInstanceOfType(value)) return value;
        if (target.IsEnum)
        {
            // Names must match in case.
            if (value is string s && Enum.TryParse(target, s, out var parsed)) return parsed;
            if (value is int or long or byte or short) return Enum.ToObject(target, value);
            throw new InvalidCastException($"{value.GetType().Name} cannot become {target.Name}");
        }
        switch (value)
        {
            case Vector2 v2 when target == typeof(Vector3): return new Vector3(v2, 0);
            case Vector3 v3 when target == typeof(Vector2): return new Vector2(v3.X, v3.Y);
            case int[] ia when target == typeof(float[]): return Array.ConvertAll(ia, x => (float)x);
            case float[] fa when target == typeof(int[]): return Array.ConvertAll(fa, x => (int)x);
        }
        // Fractions round to the nearest integer, so 2.7 becomes 3 for an int, while the array
        // cast above truncates it to 2.
        if (IsNumber(value) && IsNumberType(target))
            return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        if (value is bool b && IsNumberType(target)) return System.Convert.ChangeType(b ? 1 : 0, target, CultureInfo.InvariantCulture);
        if (IsNumber(value) && target == typeof(bool)) return System.Convert.ToDouble(value, CultureInfo.InvariantCulture) != 0;
        // Text is not parsed as a number: "5" for an int parameter ends here.
        throw new InvalidCastException($"{value.GetType().Name} cannot become {target.Name}");
    }

    private static bool IsNumber(object v) => v is int or long or float or double or byte or short or uint or ulong or decimal;

    private static bool IsNumberType(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)
        || t == typeof(byte) || t == typeof(short) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal);
}
