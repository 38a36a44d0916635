/*
 * Checks by reflection that GameState.Reset restores the static state of the two game assemblies.
 * The field tests pass their fields to NotPutBack, which resets, records the start values,
 * overwrites them with those from Other, resets again and names what stayed changed. Singletons
 * and events must end up null, and collections behind readonly fields are changed in place, since
 * the field itself cannot be swapped. The last test checks the log file by its behaviour across
 * resets.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quillmere.Content;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

/// <summary>The one reset of the game's statics: whatever is added to the game without being put back there fails here.</summary>
public sealed class GameStateTests : GameTest
{
    /// <summary>
    /// Takes in private statics too, and lists a field under the type that declares it, which is
    /// the name a failure reports.
    /// </summary>
    private const BindingFlags AnyStatic = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Assembly[] GameAssemblies = [typeof(GameData).Assembly, typeof(GameHost).Assembly];

    /// <summary>Filled on first use from constants; they hold no state of a run.</summary>
    private static readonly HashSet<string> Caches =
        ["AdManager.doNothing", "LevelScreens.epicPortraits", "PropMeshes.Cache", "PropMeshes.ByNumber"];

    [Fact]
    public void Every_public_static_field_of_the_game_data_is_put_back()
    {
        // Constants and readonly fields are left out because they cannot be assigned another
        // value.
        var fields = typeof(GameData).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => !f.IsLiteral && !f.IsInitOnly).ToArray();
        // An empty field list would let NotPutBack return nothing and the test pass without
        // checking anything.
        Assert.True(fields.Length > 20, "the game data's fields were not found");

        var missed = NotPutBack(fields);

        Assert.Empty(missed);
    }

    /// <summary>
    /// Fills the singleton fields and event backing fields with dummies, resets once and expects
    /// null in all of them. Nothing is compared with a start value here, so a singleton recreated
    /// by the reset also fails.
    /// </summary>
    [Fact]
    public void Every_singleton_and_static_event_of_the_game_is_forgotten()
    {
        var singletons = new List<FieldInfo>();
        var events = new List<FieldInfo>();
        foreach (var type in GameAssemblies.SelectMany(a => a.GetTypes()))
        {
            var instance = type.GetField("instance", AnyStatic) ?? type.GetField("Instance", AnyStatic);
            // The type check keeps fields that can hold an object of their own class and drops
            // others that just share the name.
            if (instance != null && instance.FieldType.IsAssignableFrom(type)) singletons.Add(instance);
            // A field-like event has a private backing field of the same name, which can be set
            // directly. An event with its own accessors has no such field and is passed over.
            foreach (var e in type.GetEvents(AnyStatic))
                if (type.GetField(e.Name, AnyStatic) is { } backing) events.Add(backing);
        }
        Assert.Contains(singletons, f => f.DeclaringType == typeof(GameController));

        // The dummy is made without running a constructor, so no arguments are needed and no
        // constructor code touches the game's state.
        foreach (var f in singletons) f.SetValue(null, RuntimeHelpers.GetUninitializedObject(f.DeclaringType!));
        foreach (var f in events) f.SetValue(null, DoNothing(f.FieldType));
        GameState.Reset();

        Assert.Empty(singletons.Concat(events).Where(f => f.GetValue(null) != null).Select(Name));
    }

    [Fact]
    public void Every_other_static_the_game_can_change_is_put_back()
    {
        // GameLogFile is left out here; the log file test below checks it by what reaches the
        // files.
        var fields = StaticFields(f => !f.IsLiteral && !f.IsInitOnly && !Caches.Contains(Name(f)) && f.DeclaringType != typeof(GameLogFile));
        Assert.Contains(fields, f => f.DeclaringType == typeof(AnalyticsManager));

        var missed = NotPutBack(fields);

        Assert.Empty(missed);
    }

    [Fact]
    public void Every_static_collection_the_game_can_fill_is_put_back_even_behind_a_readonly_field()
    {
        var fields = StaticFields(f => f.IsInitOnly && FillableCollection(f.FieldType));
        // the scan finds them: the mesh caches are such collections (and are only ever filled from constants)
        Assert.Contains(fields, f => Name(f) == "PropMeshes.Cache");
        fields.RemoveAll(f => Caches.Contains(Name(f)));

        // The first reset gives a known start. The collection objects are taken after it, and
        // their contents are copied to arrays so that later changes do not alter the snapshot.
        GameState.Reset();
        var collections = fields.Select(f => f.GetValue(null)).ToArray();
        var start = collections.Select(Items).ToArray();
        foreach (var c in collections) Change(c);
        GameState.Reset();

        // The order of entries counts too: [a, b] coming back as [b, a] is reported.
        Assert.Empty(fields.Where((f, i) => !Items(collections[i]).SequenceEqual(start[i])).Select(Name));
    }

    /// <summary>The static fields of the game's own types (not the compiler's) that <paramref name="wanted"/> picks.</summary>
    private static List<FieldInfo> StaticFields(Func<FieldInfo, bool> wanted)
    {
        var fields = new List<FieldInfo>();
        foreach (var type in GameAssemblies.SelectMany(a => a.GetTypes()))
        {
            // An open generic type has no single static field to read, so reading one would throw.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(AnyStatic))
                if (wanted(f)) fields.Add(f);
        }
        return fields;
    }

    /// <summary>
    /// Arrays and strings can be enumerated but not grown or emptied, so they do not count.
    /// </summary>
    private static bool FillableCollection(Type type) =>
        !type.IsArray && typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && type != typeof(string) &&
        (Adder(type) != null || type.GetMethod("Clear", Type.EmptyTypes) != null);

    /// <summary>
    /// One parameter fits lists, sets, queues and stacks; two fit a dictionary's key and value.
    /// </summary>
    private static MethodInfo? Adder(Type type) =>
        type.GetMethods().FirstOrDefault(m => m.Name is "Add" or "Enqueue" or "Push" && !m.IsStatic && m.GetParameters().Length is 1 or 2);

    /// <summary>
    /// A null collection counts as empty, so a null field can be compared like the rest.
    /// </summary>
    private static object?[] Items(object? collection) =>
        collection is System.Collections.IEnumerable items ? items.Cast<object?>().ToArray() : [];

    /// <summary>Empties a collection that holds something and puts one entry into an empty one.</summary>
    private static void Change(object? collection)
    {
        if (collection == null) return;
        var type = collection.GetType();
        // The change must be visible whatever the start: [a] becomes [], and [] gets one sample
        // entry.
        if (Items(collection).Length > 0 && type.GetMethod("Clear", Type.EmptyTypes) is { } clear)
        {
            clear.Invoke(collection, null);
            return;
        }
        var add = Adder(type)!;
        add.Invoke(collection, add.GetParameters().Select(p => Sample(p.ParameterType)).ToArray());
    }

    /// <summary>
    /// A string gets real text and a value type its default. Other types get an object whose
    /// constructor never ran, which is enough to take up a place.
    /// </summary>
    private static object? Sample(Type type) =>
        type == typeof(string) ? "x" : type.IsValueType ? Activator.CreateInstance(type) : RuntimeHelpers.GetUninitializedObject(type);

    /// <summary>
    /// Line "two" is logged between the reset and the next Open, so it must be in neither file.
    /// Replacing the sinks before the second Open shows that opening attaches the file again, while
    /// LogLines still receives "three".
    /// </summary>
    [Fact]
    public void The_log_file_stops_at_a_reset_and_a_later_one_gets_the_lines_even_after_the_sinks_were_replaced()
    {
        var first = Path.Combine(TempDir, "first.log");
        var second = Path.Combine(TempDir, "second.log");

        GameLogFile.Open(first);
        Log.Info("one");
        GameState.Reset();
        Log.Info("two");
        Log.SetSinks(LogLines);
        GameLogFile.Open(second);
        Log.Info("three");
        GameState.Reset();

        Assert.Equal(["one"], Messages(first));
        Assert.Equal(["three"], Messages(second));
        Assert.True(LogLines.Contains(LogLevel.Information, "three"));
    }

    /// <summary>
    /// Drops each line's prefix up to and including the first "] ", so "[x] one" gives "one".
    /// </summary>
    private static string[] Messages(string path) =>
        File.ReadAllLines(path).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).ToArray();

    /// <summary>
    /// Sets every field to another value, resets, and names the fields that kept it: a value must come back
    /// equal to its start, a reference must at least no longer be the one set here.
    /// </summary>
    private static List<string> NotPutBack(IReadOnlyList<FieldInfo> fields)
    {
        // Without this reset, values left by an earlier test would be taken for the start values.
        GameState.Reset();
        var start = fields.Select(f => f.GetValue(null)).ToArray();
        var other = new object?[fields.Count];
        for (int i = 0; i < fields.Count; i++)
        {
            other[i] = Other(fields[i].FieldType, start[i]);
            fields[i].SetValue(null, other[i]);
        }
        GameState.Reset();
        var missed = new List<string>();
        for (int i = 0; i < fields.Count; i++)
        {
            var now = fields[i].GetValue(null);
            bool byValue = fields[i].FieldType.IsValueType || fields[i].FieldType == typeof(string);
            // With start 5 and other 6, a value passes when it is 5 again. A reference passes as
            // null or as any new object, because a reset may build a fresh one.
            if (byValue ? !Equals(now, start[i]) : ReferenceEquals(now, other[i])) missed.Add(Name(fields[i]));
        }
        return missed;
    }

    /// <summary>
    /// Gives a value that surely differs from the current one, otherwise an unreset field would go
    /// unnoticed. A null string becomes "x".
    /// </summary>
    private static object? Other(Type type, object? value)
    {
        if (type == typeof(int)) return (int)value! + 1;
        if (type == typeof(float)) return (float)value! + 1f;
        if (type == typeof(double)) return (double)value! + 1d;
        if (type == typeof(bool)) return !(bool)value!;
        if (type == typeof(string)) return value + "x";
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        if (typeof(Delegate).IsAssignableFrom(type)) return DoNothing(type);
        // A value type not listed above, such as an enum, stops the test with its name instead of
        // being skipped.
        if (type.IsValueType) throw new InvalidOperationException($"no other value for {type.Name}: add one here");
        return RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>
    /// Compiles a lambda with the delegate's own parameters that returns the default of its return
    /// type, so one helper serves every delegate type, void ones included.
    /// </summary>
    private static Delegate DoNothing(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(delegateType, Expression.Default(invoke.ReturnType), parameters).Compile();
    }

    /// <summary>
    /// Gives "Type.field" without the namespace, the form used by the entries in Caches.
    /// </summary>
    private static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;
}
