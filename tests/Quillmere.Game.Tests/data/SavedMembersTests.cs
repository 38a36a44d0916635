using System.Reflection;
using Quillmere.Content.Models;

namespace Quillmere.Game.Tests.Data;

public sealed class SavedMembersTests : SaveTest
{
    private static readonly FieldInfo[] RecordFields = typeof(DataQM).GetFields(BindingFlags.Public | BindingFlags.Instance);

    // game data that lives only in the running process
    private static readonly string[] NotSaved = ["init", "saveFilePath"];

    [Fact]
    public void The_table_lists_every_record_member_in_file_order_with_its_kind()
    {
        var names = new List<string>();
        foreach (var m in SavedMembers.All) names.Add(m.Name);
        var fields = new List<string>();
        foreach (var f in RecordFields) fields.Add(f.Name);

        Assert.Equal(SaveImages.MemberNames, names);
        Assert.Equal(SaveImages.MemberNames, fields);
        foreach (var m in SavedMembers.All)
        {
            var type = typeof(DataQM).GetField(m.Name)!.FieldType;
            var expected = type == typeof(int) ? SavedKind.Int32
                : type == typeof(bool) ? SavedKind.Boolean
                : type == typeof(float) ? SavedKind.Single
                : SavedKind.BooleanArray;
            Assert.Equal((m.Name, expected), (m.Name, m.Kind));
        }
    }

    [Fact]
    public void Every_public_game_data_field_is_saved_or_known_to_live_in_the_process_only()
    {
        foreach (var f in typeof(GameData).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.IsLiteral || Array.IndexOf(NotSaved, f.Name) >= 0) continue;
            Assert.True(SavedMembers.Find(f.Name) != null, $"GameData.{f.Name} has no row in the saved-member table");
        }
    }

    [Fact]
    public void Each_row_carries_the_game_field_and_the_record_member_of_its_own_name()
    {
        foreach (var row in SavedMembers.All)
        {
            // only this row's field holds a value: any row wired to another field shows up as a stray value
            ClearGameData();
            GameField(row.Name).SetValue(null, Marked(row));
            var taken = new DataQM();
            foreach (var m in SavedMembers.All) m.Take(taken);
            foreach (var f in RecordFields)
                Assert.True(Equals(f.GetValue(taken), f.Name == row.Name ? Marked(row) : Blank(f.FieldType)),
                    $"taking '{row.Name}' changed record member '{f.Name}'");

            if (row.Name == "build") continue; // the running build stays, whatever the file says
            ClearGameData();
            var loaded = new DataQM();
            foreach (var f in RecordFields) f.SetValue(loaded, Blank(f.FieldType));
            typeof(DataQM).GetField(row.Name)!.SetValue(loaded, Marked(row));
            foreach (var m in SavedMembers.All) m.Apply(loaded);
            foreach (var f in RecordFields)
            {
                if (f.Name == "build") continue;
                var value = GameField(f.Name).GetValue(null);
                // blank arrays come back rebuilt to their catalogue size, never as the marked one
                bool right = f.Name == row.Name ? Equals(value, Marked(row))
                    : f.FieldType == typeof(bool[]) ? !ReferenceEquals(value, Marked(row))
                    : Equals(value, Blank(f.FieldType));
                Assert.True(right, $"applying '{row.Name}' changed GameData.{f.Name}");
            }
        }
    }

    [Fact]
    public void The_new_player_owns_the_dog_they_have_selected()
    {
        GameData.LoadGameData();

        var dog = DogCatalog.Get(GameData.currentDog);
        Assert.Equal(GameData.newPlayerDog, dog.Number);
        Assert.Equal(GameData.DogType.common, dog.Family);
        Assert.True(GameData.dogsCommon[dog.Id]);
    }

    private static FieldInfo GameField(string name) =>
        typeof(GameData).GetField(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new InvalidOperationException($"GameData has no field '{name}'");

    /// <summary>A value no other member holds while the rest are blank; arrays have their catalogue size.</summary>
    private static object Marked(SavedMember row) => row switch
    {
        SavedValue<int> => 4242,
        SavedValue<bool> => true,
        SavedValue<float> => 42.5f,
        SavedFlags flags => MarkedArray(flags.Length),
        _ => throw new InvalidOperationException(row.Name),
    };

    // one cached array per length: Equals on arrays compares references, and a fitted array of the right
    // length is taken over as it is
    private static readonly Dictionary<int, bool[]> Marks = new();

    private static bool[] MarkedArray(int length)
    {
        if (!Marks.TryGetValue(length, out var a)) Marks[length] = a = new bool[length];
        return a;
    }

    private static object? Blank(Type type) => type == typeof(int) ? 0 : type == typeof(bool) ? false : type == typeof(float) ? 0f : null;

    private static void ClearGameData()
    {
        foreach (var row in SavedMembers.All)
        {
            var f = GameField(row.Name);
            // arrays that are not the marked one get a length of their own so they cannot be mistaken for it
            f.SetValue(null, row is SavedFlags ? null : Blank(f.FieldType));
        }
    }
}
