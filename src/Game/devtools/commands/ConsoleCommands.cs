using System;
using System.Collections.Generic;
using System.ComponentModel;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Reflection;
using System.Text;
using Tessera;

namespace Framework;

/// <summary>The long help of a command (the values it takes, say), shown by the one-command help.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CmdDetailAttribute(string detail) : Attribute
{
    public string Detail { get; } = detail;
}

/// <summary>One overload of a console command: the provider it runs on (null for a static method) and the method.</summary>
public readonly record struct CmdMethodInfo(object? instance, MethodInfo methodInfo)
{
    /// <summary>"Name (Int32 a, String b)", or "Name()" without parameters.</summary>
    public string declaration
    {
        get
        {
            var ps = methodInfo.GetParameters();
            if (ps.Length == 0) return methodInfo.Name + "()";
            return methodInfo.Name + " (" + string.Join(", ", ps.Select(p => p.ParameterType.Name + " " + p.Name)) + ")";
        }
    }

    public string briefDescription => methodInfo.GetCustomAttribute<DescriptionAttribute>()?.Description ?? "";

    public string detailDescription => methodInfo.GetCustomAttribute<CmdDetailAttribute>()?.Detail ?? "";
}

/// <summary>A bracketed command inside a line, run before the command that holds it.</summary>
public sealed class ConsoleCommandWrapper(string command)
{
    public string command = command;
}

/// <summary>An unknown command, or arguments that fit none of its overloads; the message is what the console shows.</summary>
public sealed class ConsoleCommandException(string message) : Exception(message);

/// <summary>Turns the tokens of a command line into the values of a method's parameters: text through the type's
/// own text converter, parenthesised lists into arrays, and a list of two numbers into a 2-D vector.</summary>
public static class ConsoleTypeConversion
{
    delegate bool Converter(object token, out object? value);

    /// <summary>The converters of types that have no text converter of their own, by type.</summary>
    static readonly Dictionary<Type, Converter> methods = new() { [typeof(Vector2)] = convert };

    /// <summary>Whether a parameter of <paramref name="type"/> (for an array, of its elements) can be filled.</summary>
    public static bool CanConvertTo(Type type)
    {
        var t = type.IsArray ? type.GetElementType()! : type;
        return methods.ContainsKey(t) || TypeDescriptor.GetConverter(t).CanConvertFrom(typeof(string));
    }

    /// <summary>Converts the token at <paramref name="index"/> to <paramref name="type"/>, moving past it; false (and
    /// the index left alone) when it does not fit.</summary>
    public static bool ConvertToType(IReadOnlyList<object> tokens, ref int index, Type type, out object? value)
    {
        value = null;
        if (index >= tokens.Count) return false;
        try
        {
            if (!TryOne(tokens[index], type, out value)) return false;
            index++;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            value = null;
            return false;
        }
    }

    static bool TryOne(object token, Type type, out object? value)
    {
        value = null;
        if (token is string text)
        {
            var converter = TypeDescriptor.GetConverter(type);
            if (!converter.CanConvertFrom(typeof(string))) return methods.TryGetValue(type, out var custom) && custom(token, out value);
            value = converter.ConvertFromInvariantString(text);
            // a real number too large for its type reads as infinity: it does not fit
            if (value is float f && float.IsInfinity(f) && !NamesInfinity(text)) return false;
            if (value is double d && double.IsInfinity(d) && !NamesInfinity(text)) return false;
            return true;
        }
        if (token is List<object> list && type.IsArray)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                if (!TryOne(list[i], element, out var item)) return false;
                array.SetValue(item, i);
            }
            value = array;
            return true;
        }
        return methods.TryGetValue(type, out var c) && c(token, out value);
    }

    static bool NamesInfinity(string text) => text.Contains("inf", StringComparison.OrdinalIgnoreCase) || text.Contains('∞');

    /// <summary>The 2-D vector: "(x y)", a list of two numbers.</summary>
    static bool convert(object token, out object? value)
    {
        value = null;
        if (token is not List<object> { Count: 2 } list || list[0] is not string x || list[1] is not string y) return false;
        if (!float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var vx) || !float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var vy)) return false;
        value = new Vector2(vx, vy);
        return true;
    }
}

/// <summary>The run's console commands: the public methods of the providers added, by lower-cased name, each name
/// with its overloads in the order they were added; a line names a command and gives its arguments as text.</summary>
public sealed class ConsoleCommandRegistry
{
    /// <summary>Lines longer than this many bytes are refused.</summary>
    public const int MaxLineBytes = 4096;
    /// <summary>Bracketed commands nest at most this deep.</summary>
    public const int MaxNesting = 16;

    static readonly HashSet<string> Skipped = new(StringComparer.Ordinal) { "ToString", "Equals", "GetHashCode", "GetType" };

    readonly Dictionary<string, List<CmdMethodInfo>> consoleMethods = new(StringComparer.Ordinal);
    readonly HashSet<object> _providers = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Type> _staticProviders = new();
    readonly object _gate = new();

    /// <summary>Registers the public methods of <paramref name="instance"/> (instance and static, inherited ones
    /// included) or, without one, the public static methods of <paramref name="type"/>. A provider added again is
    /// not registered twice.</summary>
    public void AddCommandProvider(object? instance, Type? type)
    {
        MethodInfo[] found;
        lock (_gate)
        {
            if (instance != null)
            {
                if (!_providers.Add(instance)) return;
                var t = instance.GetType();
                found = t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy);
                found = found.OrderBy(m => Depth(t, m.DeclaringType)).ThenBy(m => m.MetadataToken).ToArray();
            }
            else if (type != null)
            {
                if (!_staticProviders.Add(type)) return;
                found = type.GetMethods(BindingFlags.Public | BindingFlags.Static).OrderBy(m => m.MetadataToken).ToArray();
            }
            else return;
            foreach (var m in found)
            {
                if (Skipped.Contains(m.Name) || m.IsSpecialName || m.ContainsGenericParameters) continue;
                var name = m.Name.ToLowerInvariant();
                if (!consoleMethods.TryGetValue(name, out var list)) consoleMethods[name] = list = new List<CmdMethodInfo>();
                list.Add(new CmdMethodInfo(m.IsStatic ? null : instance, m));
            }
        }
    }

    static int Depth(Type t, Type? declaring)
    {
        int d = 0;
        for (var x = t; x != null && x != declaring; x = x.BaseType) d++;
        return d;
    }

    /// <summary>The overloads registered under <paramref name="cmd"/> (any letter case), or null.</summary>
    public List<CmdMethodInfo>? GetCommand(string cmd)
    {
        lock (_gate) return consoleMethods.TryGetValue((cmd ?? "").ToLowerInvariant(), out var l) ? new List<CmdMethodInfo>(l) : null;
    }

    /// <summary>Every command's overloads, by the name of its first method.</summary>
    public List<CmdMethodInfo>[] GetAllCommands()
    {
        List<List<CmdMethodInfo>> all;
        lock (_gate) all = consoleMethods.Values.Select(l => new List<CmdMethodInfo>(l)).ToList();
        return all.OrderBy(l => l, Comparer<List<CmdMethodInfo>>.Create(static (a, b) =>
            a.Count == 0 || b.Count == 0 ? 0 : string.Compare(a[0].methodInfo.Name, b[0].methodInfo.Name, StringComparison.InvariantCulture))).ToArray();
    }

    /// <summary>Every command's declaration and description.</summary>
    public string GetAllCommandHelps()
    {
        var lines = new List<string> { new('-', 23) };
        bool first = true;
        foreach (var overloads in GetAllCommands())
            foreach (var o in overloads)
            {
                if (!first) lines.Add("");
                first = false;
                lines.Add("> " + o.declaration);
                lines.Add("> " + o.briefDescription);
            }
        lines.Add(new string('-', 22));
        return string.Join("\n", lines);
    }

    /// <summary>One command's overloads with their descriptions and details.</summary>
    public string GetCommandHelp(string cmd)
    {
        var overloads = GetCommand(cmd);
        if (overloads == null) return "Command \"" + cmd + "\" not found.";
        var lines = new List<string> { new('-', 89) };
        for (int i = 0; i < overloads.Count; i++)
        {
            if (i > 0) lines.Add("");
            lines.Add("> " + overloads[i].declaration);
            lines.Add("> " + overloads[i].briefDescription);
            if (overloads[i].detailDescription.Length > 0) lines.Add("> " + overloads[i].detailDescription);
        }
        lines.Add(new string('-', 89));
        return string.Join("\n", lines);
    }

    /// <summary>Logs the line, then runs it.</summary>
    public string ExecuteCommand(string cmd)
    {
        Log.Info("Execute:" + cmd);
        return ExecuteCommand(cmd, null);
    }

    /// <summary>Runs a line: its answer, or "ERROR: " and why (an unknown command, arguments that fit nothing, a
    /// line too long or too deep, or the command's own failure, whose stack goes to the log).</summary>
    public string ExecuteCommand(string cmd, object? instance)
    {
        try { return Execute(cmd ?? "", instance, 0); }
        catch (ConsoleCommandException e) { return "ERROR: " + e.Message; }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Exception(e.InnerException, "console command '" + cmd + "'");
            return "ERROR: " + e.InnerException.Message;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "console command '" + cmd + "'");
            return "ERROR: " + e.Message;
        }
    }

    string Execute(string line, object? instance, int depth)
    {
        if (Encoding.UTF8.GetByteCount(line) > MaxLineBytes) throw new ConsoleCommandException($"the line is longer than {MaxLineBytes} bytes");
        if (depth > MaxNesting) throw new ConsoleCommandException($"commands nest deeper than {MaxNesting}");
        var tokens = SplitParams(line);
        if (tokens.Count == 0) return "";
        RunNested(tokens, instance, depth);

        if (tokens[0] is not string head) throw new ConsoleCommandException("Unknown command \"" + TokenText(tokens[0]) + "\"");
        var name = head.ToLowerInvariant();
        var overloads = GetCommand(name);
        if (overloads == null) throw new ConsoleCommandException("Unknown command \"" + name + "\"");

        var args = tokens.GetRange(1, tokens.Count - 1);
        if (TryCall(overloads, args, instance, out var result)) return result;
        if (args.Count > 0 && args[0] is List<object> list && TryCall(overloads, list, instance, out result)) return result;
        throw new ConsoleCommandException("Could not find matching parameter list for command \"" + name + "\" with parameters [" +
            string.Join(" ", args.Select(TokenText)) + "].");
    }

    // Bracketed commands run first, left to right, each giving its answer as one text argument.
    void RunNested(List<object> tokens, object? instance, int depth)
    {
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i] is ConsoleCommandWrapper w) tokens[i] = Execute(w.command, instance, depth + 1);
            else if (tokens[i] is List<object> inner) RunNested(inner, instance, depth);
        }
    }

    static bool TryCall(List<CmdMethodInfo> overloads, List<object> args, object? instance, out string result)
    {
        foreach (var o in overloads)
        {
            var ps = o.methodInfo.GetParameters();
            var values = new object?[ps.Length];
            int index = 0;
            bool fits = true;
            for (int p = 0; p < ps.Length && fits; p++) fits = ConsoleTypeConversion.ConvertToType(args, ref index, ps[p].ParameterType, out values[p]);
            if (!fits || index != args.Count) continue;
            object? target = null;
            if (!o.methodInfo.IsStatic)
                target = instance != null && o.methodInfo.DeclaringType!.IsInstanceOfType(instance) ? instance : o.instance;
            var answer = o.methodInfo.Invoke(target, values);
            result = o.methodInfo.ReturnType == typeof(void) ? "" : Convert.ToString(answer, CultureInfo.InvariantCulture) ?? "";
            return true;
        }
        result = "";
        return false;
    }

    static string TokenText(object token) => token switch
    {
        string s => s,
        ConsoleCommandWrapper w => "[" + w.command + "]",
        List<object> l => "(" + string.Join(" ", l.Select(TokenText)) + ")",
        _ => token.ToString() ?? "",
    };

    /// <summary>Splits a line into tokens: quoted texts (a backslash keeps a quote inside), bracketed commands
    /// (<c>[..]</c> or <c>{..}</c>, nesting their own kind), parenthesised lists (closed by the first ")") and
    /// words up to the next space.</summary>
    public static List<object> SplitParams(string line)
    {
        var tokens = new List<object>();
        var rest = (line ?? "").Trim();
        while (rest.Length > 0)
        {
            tokens.Add(ReadToken(rest, out int used));
            rest = rest[used..].Trim();
        }
        return tokens;
    }

    static object ReadToken(string s, out int used)
    {
        char c = s[0];
        if (c == '"')
        {
            for (int j = 1; j < s.Length; j++)
                if (s[j] == '"' && s[j - 1] != '\\')
                {
                    used = j + 1;
                    return s[1..j].Replace("\\\"", "\"", StringComparison.Ordinal);
                }
        }
        else if (c is '[' or '{')
        {
            char close = c == '[' ? ']' : '}';
            int level = 0;
            for (int j = 0; j < s.Length; j++)
            {
                if (s[j] == c) level++;
                else if (s[j] == close && --level == 0)
                {
                    used = j + 1;
                    return new ConsoleCommandWrapper(s[1..j].Trim());
                }
            }
        }
        if (c == '(')
        {
            int j = s.IndexOf(')');
            if (j > 0)
            {
                used = j + 1;
                return SplitParams(s[1..j]);
            }
        }
        int space = s.IndexOf(' ');
        used = space < 0 ? s.Length : space;
        return s[..used];
    }
}

/// <summary>The run's command registry, as every console reaches it.</summary>
public static class ConsoleCommands
{
    static ConsoleCommandRegistry Registry => Engine.Services.Get<ConsoleCommandRegistry>();

    public static void AddCommandProvider(object? instance, Type? type) => Registry.AddCommandProvider(instance, type);
    public static List<CmdMethodInfo>? GetCommand(string cmd) => Registry.GetCommand(cmd);
    public static List<CmdMethodInfo>[] GetAllCommands() => Registry.GetAllCommands();
    public static string GetAllCommandHelps() => Registry.GetAllCommandHelps();
    public static string GetCommandHelp(string cmd) => Registry.GetCommandHelp(cmd);
    public static string ExecuteCommand(string cmd) => Registry.ExecuteCommand(cmd);
    public static string ExecuteCommand(string cmd, object? instance) => Registry.ExecuteCommand(cmd, instance);
}
