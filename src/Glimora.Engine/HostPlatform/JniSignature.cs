using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Glimora.Engine;

/// <summary>
/// JNI type signatures: "(Landroid/content/Context;II)V" is a method taking a Context and two ints and
/// returning nothing. Each type is one code: Z boolean, B byte, C char, S short, I int, J long, F float,
/// D double, V void, "Lpath/Name;" an object of that class, "[" an array of what follows.
/// </summary>
public static class JniSignature
{
    /// <summary>Splits a method signature into parameter codes and the return code. False when malformed.</summary>
    public static bool TryParse(string? signature, [NotNullWhen(true)] out string[]? parameters, [NotNullWhen(true)] out string? returnType)
    {
        parameters = null;
        returnType = null;
        if (string.IsNullOrEmpty(signature) || signature[0] != '(') return false;
        var list = new List<string>();
        int i = 1;
        while (i < signature.Length && signature[i] != ')')
        {
            var code = ReadOne(signature, ref i, allowVoid: false);
            if (code == null) return false;
            list.Add(code);
        }
        if (i >= signature.Length) return false;
        i++; // ')'
        var ret = ReadOne(signature, ref i, allowVoid: true);
        if (ret == null || i != signature.Length) return false;
        parameters = list.ToArray();
        returnType = ret;
        return true;
    }

    static string? ReadOne(string s, ref int i, bool allowVoid)
    {
        if (i >= s.Length) return null;
        int start = i;
        while (i < s.Length && s[i] == '[') i++;
        if (i >= s.Length) return null;
        char c = s[i];
        switch (c)
        {
            case 'Z' or 'B' or 'C' or 'S' or 'I' or 'J' or 'F' or 'D':
                i++;
                return s[start..i];
            case 'V':
                if (!allowVoid || i != start) return null;
                i++;
                return "V";
            case 'L':
                int end = s.IndexOf(';', i);
                if (end < 0 || end == i + 1) return null;
                i = end + 1;
                return s[start..i];
            default:
                return null;
        }
    }

    /// <summary>Whether a .NET parameter or return type fits a signature code.</summary>
    public static bool Matches(string code, Type type)
    {
        if (code.StartsWith('['))
            return type.IsArray && type.GetElementType() is { } element && Matches(code[1..], element);
        switch (code)
        {
            case "V": return type == typeof(void);
            case "Z": return type == typeof(bool);
            case "B": return type == typeof(byte) || type == typeof(sbyte);
            case "C": return type == typeof(char);
            case "S": return type == typeof(short);
            case "I": return type == typeof(int);
            case "J": return type == typeof(long);
            case "F": return type == typeof(float);
            case "D": return type == typeof(double);
        }
        var className = code[1..^1].Replace('/', '.');
        if (className == "java.lang.String") return type == typeof(string);
        if (type.IsValueType || type == typeof(string)) return false;
        if (className == "java.lang.Object" || type == typeof(object) || type == typeof(HostObject)) return true;
        // A class the platform knows must be exactly the declared type, as in Java; an unknown class name
        // cannot be checked and matches any object parameter.
        var known = HostPlatform.FindClass(className)?.BackingType;
        return known == null || type == known;
    }

    /// <summary>The signature of a method with these .NET parameter and return types.</summary>
    public static string Of(IEnumerable<Type> parameters, Type returnType)
    {
        var sb = new StringBuilder("(");
        foreach (var p in parameters) sb.Append(Code(p));
        sb.Append(')').Append(Code(returnType));
        return sb.ToString();
    }

    static string Code(Type t)
    {
        if (t == typeof(void)) return "V";
        if (t == typeof(bool)) return "Z";
        if (t == typeof(byte) || t == typeof(sbyte)) return "B";
        if (t == typeof(char)) return "C";
        if (t == typeof(short)) return "S";
        if (t == typeof(int)) return "I";
        if (t == typeof(long)) return "J";
        if (t == typeof(float)) return "F";
        if (t == typeof(double)) return "D";
        if (t == typeof(string)) return "Ljava/lang/String;";
        if (t.IsArray && t.GetElementType() is { } element) return "[" + Code(element);
        var name = HostPlatform.NameForType(t) ?? "java.lang.Object";
        return "L" + name.Replace('.', '/') + ";";
    }
}
