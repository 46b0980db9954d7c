using System.Buffers;
using System.Collections.Concurrent;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text;
using Snapshape.Analytics;
using Snapshape.Files;
using Snapshape.Platform;

namespace Snapshape.Scripting;

/// <summary>
/// The state of a running game as JSON, for scripts and checks: frame and time, the store, the reports sent, and
/// every scene object with its pose and the fields of the components of the namespaces their assemblies list
/// (<see cref="DumpedNamespaceAttribute"/>; the engine's components are left out).
/// </summary>
public static class SceneDump
{
    static readonly ConcurrentDictionary<Type, FieldEntry[]> fieldsByType = new();
    const int MaxNesting = 8;
    // Numbers are written to a ten-thousandth: far finer than anything a player sees or a rule tests, and coarse
    // enough that the last-bit differences between platforms' maths libraries do not show, so the same script and
    // seed give the same dump on every platform.
    const int Decimals = 4;

    readonly record struct FieldEntry(string Name, FieldInfo Field);

    public static string ToJson(Engine engine) => Encoding.UTF8.GetString(Encode(engine).WrittenSpan);

    /// <summary>
    /// Writes through a temporary file next to the target, so a reader never sees half a dump. Only a new or regular
    /// file is replaced (a link to one is written through); anything else throws an <see cref="IOException"/>.
    /// </summary>
    public static void Write(Engine engine, string path)
    {
        var full = OutputPath.Resolve(path, out var problem) ?? throw new IOException(problem);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var bytes = Encode(engine).WrittenSpan;
        // The replacement makes a temporary file no one can guess ahead and removes it if the write fails.
        AtomicFile.Write(full, bytes);
    }

    static ArrayBufferWriter<byte> Encode(Engine engine)
    {
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        // One line ending everywhere, so dumps made on different platforms compare as files.
        var options = new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            var scene = engine.Current;
            w.WriteStartObject();
            w.WriteString("scene", scene?.Name);
            w.WriteNumber("frame", scene?.Time.FrameCount ?? 0);
            w.WritePropertyName("time");
            WriteNumber(w, scene?.Time.Time ?? 0);

            WriteCamera(w, scene);

            w.WriteStartObject("store");
            var store = engine.Services.Store.Snapshot();
            foreach (var key in store.Keys.Order(StringComparer.Ordinal))
                w.WriteNumber(key, store[key]);
            w.WriteEndObject();

            w.WriteStartArray("analytics");
            foreach (var record in (engine.Services.Analytics as AnalyticsService)?.Written ?? [])
            {
                w.WriteStartObject();
                w.WriteString("event", record.Event);
                w.WriteStartObject("params");
                foreach (var (key, value) in record.Params)
                    w.WriteString(key, value);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("objects");
            if (scene != null)
            {
                var namer = new ObjectPath.Namer(scene);
                foreach (var go in scene.AllObjects())
                    WriteObject(w, go, namer);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer;
    }

    /// <summary>
    /// The main camera and the screen it draws to, so a headless run can tell where things land on screen; null
    /// when the scene has no camera.
    /// </summary>
    static void WriteCamera(Utf8JsonWriter w, Scene? scene)
    {
        var camera = scene?.MainCamera;
        if (camera == null)
        {
            w.WriteNull("camera");
            return;
        }
        w.WriteStartObject("camera");
        w.WritePropertyName("position");
        WriteVector(w, camera.Transform.Position);
        w.WritePropertyName("euler");
        WriteVector(w, camera.Transform.EulerAngles);
        w.WritePropertyName("fov");
        WriteNumber(w, camera.FieldOfView);
        w.WriteStartObject("screen");
        w.WriteNumber("width", scene!.Screen.Width);
        w.WriteNumber("height", scene.Screen.Height);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static void WriteObject(Utf8JsonWriter w, GameObject go, ObjectPath.Namer namer)
    {
        w.WriteStartObject();
        w.WriteString("path", namer.PathOf(go));
        w.WriteString("name", go.Name);
        w.WriteString("tag", go.Tag);
        w.WriteBoolean("active", go.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", go.ActiveInHierarchy);
        w.WritePropertyName("position");
        WriteVector(w, go.Transform.Position);
        w.WritePropertyName("localEuler");
        WriteVector(w, go.Transform.LocalEulerAngles);

        w.WriteStartObject("components");
        Dictionary<string, int>? seen = null;
        foreach (var component in go.Components)
        {
            var type = component.GetType();
            if (!DumpedTypes.ShowsFieldsOf(type)) continue;
            seen ??= new Dictionary<string, int>(StringComparer.Ordinal);
            int count = seen.GetValueOrDefault(type.Name);
            seen[type.Name] = count + 1;
            w.WriteStartObject(count == 0 ? type.Name : $"{type.Name}#{count}");
            foreach (var field in FieldsOf(type))
            {
                w.WritePropertyName(field.Name);
                WriteValue(w, field.Field.GetValue(component), namer, 0);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Instance fields of the type and of its game base classes, base first, each in declared order.</summary>
    static FieldEntry[] FieldsOf(Type type) => fieldsByType.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var k = t; k != null && DumpedTypes.ShowsFieldsOf(k); k = k.BaseType) chain.Add(k);
        chain.Reverse();
        var entries = new List<FieldEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // A derived class's field wins over a base field it hides.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var declared = new List<FieldEntry>();
            foreach (var f in chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var name = CodeName(f);
                if (name != null && names.Add(name)) declared.Add(new FieldEntry(name, f));
            }
            entries.InsertRange(0, declared);
        }
        return entries.ToArray();
    });

    /// <summary>The name the code uses: an auto-property's backing field goes by the property; other generated fields are skipped.</summary>
    static string? CodeName(FieldInfo f)
    {
        const string backing = ">k__BackingField";
        if (f.Name.StartsWith('<') && f.Name.EndsWith(backing, StringComparison.Ordinal))
            return f.Name[1..^backing.Length];
        if (f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.Contains('<')) return null;
        return f.Name;
    }

    static void WriteValue(Utf8JsonWriter w, object? value, ObjectPath.Namer namer, int nesting)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case char ch:
                w.WriteStringValue(ch.ToString());
                return;
            case Enum e:
                w.WriteStringValue(e.ToString());
                return;
            case Color c:
                // The dump's colour text predates the engine's PascalCase names; kept so dumps stay comparable.
                w.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"Color {{ r = {c.R}, g = {c.G}, b = {c.B}, a = {c.A} }}"));
                return;
            case float f:
                WriteNumber(w, f);
                return;
            case double d:
                WriteNumber(w, d);
                return;
            case int or long or short or sbyte or byte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case ulong u:
                w.WriteNumberValue(u);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            case Vector3 v:
                WriteVector(w, v);
                return;
            case IDumpValue d when nesting < MaxNesting:
                WriteValue(w, d.DumpValue, namer, nesting + 1);
                return;
            case Vector2 v:
                w.WriteStartArray();
                WriteNumber(w, v.X);
                WriteNumber(w, v.Y);
                w.WriteEndArray();
                return;
            case Quaternion q:
                w.WriteStartArray();
                WriteNumber(w, q.X);
                WriteNumber(w, q.Y);
                WriteNumber(w, q.Z);
                WriteNumber(w, q.W);
                w.WriteEndArray();
                return;
            case GameObject go:
                w.WriteStringValue(namer.PathOf(go));
                return;
            case Transform t:
                w.WriteStringValue(namer.PathOf(t.GameObject));
                return;
            case Component c:
                // A component made but never added has no object.
                if (c.GameObject is { } owner) w.WriteStringValue(namer.PathOf(owner));
                else w.WriteNullValue();
                return;
            case Delegate del:
                w.WriteStringValue(string.Join(", ", del.GetInvocationList().Select(static m => $"{m.Method.DeclaringType?.Name}.{m.Method.Name}")));
                return;
        }

        if (nesting < MaxNesting)
        {
            if (value is IDictionary dictionary)
            {
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value, namer, nesting + 1);
                }
                w.WriteEndObject();
                return;
            }
            if (value is IEnumerable items)
            {
                w.WriteStartArray();
                foreach (var item in items)
                    WriteValue(w, item, namer, nesting + 1);
                w.WriteEndArray();
                return;
            }
        }
        var text = value.ToString();
        if (text == null) w.WriteNullValue();
        else w.WriteStringValue(text);
    }

    static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        WriteNumber(w, v.X);
        WriteNumber(w, v.Y);
        WriteNumber(w, v.Z);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity; such a value is still worth seeing. Adding zero turns a rounded -0 into 0.
    static void WriteNumber(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value)) w.WriteNumberValue(Math.Round(value, Decimals) + 0.0);
        else w.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }
}
