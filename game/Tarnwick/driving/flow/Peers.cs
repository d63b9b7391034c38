using System.Reflection;
using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// Late-bound calls into components that other parts of the game supply (dashboard, city controller,
/// chase camera, demonstration driver...). The level flow must keep working when one of them is
/// absent from a scene, so a missing type or member is logged once and the call is skipped.
/// </summary>
public static class Peers
{
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
    static readonly Dictionary<string, Type> _types = new();
    static readonly HashSet<string> _logged = new();

    /// <summary>A type of the game assembly by its simple name (or full name), or null.</summary>
    public static Type Type(string name)
    {
        lock (_types)
        {
            if (_types.TryGetValue(name, out var t)) return t;
            t = null;
            try
            {
                foreach (var c in typeof(Peers).Assembly.GetTypes())
                    if (c.Name == name || c.FullName == name) { t = c; break; }
            }
            catch (ReflectionTypeLoadException e)
            {
                foreach (var c in e.Types) if (c != null && (c.Name == name || c.FullName == name)) { t = c; break; }
            }
            _types[name] = t;
            return t;
        }
    }

    static void Missing(string what)
    {
        lock (_logged) if (!_logged.Add(what)) return;
        Log.Info($"not in this build or scene: {what}");
    }

    /// <summary>The scene's instance: its static GetInstance(), else the first live component of the type.</summary>
    public static object Instance(string typeName, bool includeInactive = true)
    {
        var t = Type(typeName);
        if (t == null) { Missing(typeName); return null; }
        try
        {
            var gi = t.GetMethod("GetInstance", BindingFlags.Public | BindingFlags.Static, System.Type.EmptyTypes);
            if (gi != null && gi.Invoke(null, null) is { } inst && !(inst is Component c0 && c0.IsDestroyed)) return inst;
        }
        catch (Exception e) { Log.Warn($"{typeName}.GetInstance: {(e.InnerException ?? e).Message}"); }
        foreach (var s in SceneManager.Scenes())
            foreach (var c in s.AllOfType(t))
                if (!c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return c;
        return null;
    }

    static MethodInfo FindMethod(Type t, string name, object[] args)
    {
        foreach (var m in t.GetMethods(Any))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            int required = ps.Count(p => !p.IsOptional);
            if (args.Length < required || args.Length > ps.Length) continue;
            bool ok = true;
            for (int i = 0; i < args.Length && ok; i++)
                ok = args[i] == null ? !ps[i].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[i].ParameterType) != null
                                     : ps[i].ParameterType.IsInstanceOfType(args[i]) || CanConvert(args[i], ps[i].ParameterType);
            if (ok) return m;
        }
        return null;
    }

    static bool CanConvert(object v, Type to) => (to.IsPrimitive || to.IsEnum) && v is IConvertible;

    static object[] Fit(MethodInfo m, object[] args)
    {
        var ps = m.GetParameters();
        var r = new object[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            if (i >= args.Length) { r[i] = ps[i].DefaultValue; continue; }
            var a = args[i]; var pt = ps[i].ParameterType;
            if (a != null && !pt.IsInstanceOfType(a))
                a = pt.IsEnum ? Enum.ToObject(pt, Convert.ToInt32(a)) : Convert.ChangeType(a, pt);
            r[i] = a;
        }
        return r;
    }

    /// <summary>Calls a method on the scene's instance of the type (or the static method). False when it is not there.</summary>
    public static bool Call(string typeName, string method, params object[] args) => TryCall(typeName, method, out _, args);

    public static bool TryCall(string typeName, string method, out object result, params object[] args)
    {
        result = null;
        var t = Type(typeName);
        if (t == null) { Missing(typeName); return false; }
        var m = FindMethod(t, method, args ?? Array.Empty<object>());
        if (m == null) { Missing($"{typeName}.{method}"); return false; }
        object target = null;
        if (!m.IsStatic)
        {
            target = Instance(typeName);
            if (target == null) { Missing($"an instance of {typeName}"); return false; }
        }
        return Invoke(m, target, args, out result, typeName);
    }

    /// <summary>Calls a method on a given object (a component found by the caller).</summary>
    public static bool CallOn(object target, string method, params object[] args)
    {
        if (target == null) return false;
        var t = target.GetType();
        var m = FindMethod(t, method, args ?? Array.Empty<object>());
        if (m == null) { Missing($"{t.Name}.{method}"); return false; }
        return Invoke(m, m.IsStatic ? null : target, args, out _, t.Name);
    }

    static bool Invoke(MethodInfo m, object target, object[] args, out object result, string typeName)
    {
        result = null;
        try { result = m.Invoke(target, Fit(m, args ?? Array.Empty<object>())); return true; }
        catch (Exception e) { Log.Exception(e.InnerException ?? e, $"{typeName}.{m.Name}"); return false; }
    }

    /// <summary>Reads a static field or property of a type (null when absent).</summary>
    public static object GetStatic(string typeName, string member)
    {
        MemberInfo m;
        lock (_statics)
        {
            // Looked up once: some callers read every physics tick.
            if (!_statics.TryGetValue((typeName, member), out m))
            {
                var t = Type(typeName);
                if (t != null)
                {
                    var f = t.GetField(member, Any | BindingFlags.FlattenHierarchy);
                    var p = t.GetProperty(member, Any | BindingFlags.FlattenHierarchy);
                    m = f != null && f.IsStatic ? f : p != null && p.GetMethod?.IsStatic == true ? p : null;
                }
                _statics[(typeName, member)] = m;
            }
        }
        return m switch { FieldInfo f => f.GetValue(null), PropertyInfo p => p.GetValue(null), _ => null };
    }

    static readonly Dictionary<(string, string), MemberInfo> _statics = new();

    /// <summary>Writes a static field or property of a type; false when absent.</summary>
    public static bool SetStatic(string typeName, string member, object value)
    {
        var t = Type(typeName);
        if (t == null) return false;
        try
        {
            var f = t.GetField(member, Any | BindingFlags.FlattenHierarchy);
            if (f != null && f.IsStatic) { f.SetValue(null, value); return true; }
            var p = t.GetProperty(member, Any | BindingFlags.FlattenHierarchy);
            if (p != null && p.SetMethod?.IsStatic == true) { p.SetValue(null, value); return true; }
        }
        catch (Exception e) { Log.Warn($"{typeName}.{member}: {(e.InnerException ?? e).Message}"); }
        return false;
    }

    /// <summary>Reads an instance field or property of an object (null when absent).</summary>
    public static object Get(object target, string member)
    {
        if (target == null) return null;
        var t = target.GetType();
        var f = t.GetField(member, Any);
        if (f != null) return f.GetValue(f.IsStatic ? null : target);
        var p = t.GetProperty(member, Any);
        if (p != null && p.GetIndexParameters().Length == 0) return p.GetValue(p.GetMethod.IsStatic ? null : target);
        return null;
    }

    /// <summary>Writes an instance field or property of an object; false when absent.</summary>
    public static bool Set(object target, string member, object value)
    {
        if (target == null) return false;
        var t = target.GetType();
        try
        {
            var f = t.GetField(member, Any);
            if (f != null) { f.SetValue(f.IsStatic ? null : target, value); return true; }
            var p = t.GetProperty(member, Any);
            if (p != null && p.SetMethod != null) { p.SetValue(p.SetMethod.IsStatic ? null : target, value); return true; }
        }
        catch (Exception e) { Log.Warn($"{t.Name}.{member}: {(e.InnerException ?? e).Message}"); }
        Missing($"{t.Name}.{member}");
        return false;
    }
}
