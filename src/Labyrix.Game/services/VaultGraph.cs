using System.Formats.Nrbf;
using static Labyrix.NrbfWriter;

namespace Labyrix;

/// <summary>
/// The vault record as an MS-NRBF object graph, written by <see cref="NrbfWriter"/> and read back
/// with <see cref="NrbfDecoder"/> (which never loads types).
/// </summary>
/// <remarks>
/// Layout, in stream order:
/// <list type="bullet">
/// <item>"Vault+GameData" (root): header, HideSeekAvatar, MazeTheme, RaceAvatar, Values, Dollars.</item>
/// <item>"Vault+GameData+ValueTable": Comparer (the comparer's name, "OrdinalIgnoreCase"), Keys (a
/// string array) and Items (an object array of "Vault+GameData+Int" with data and mask), in parallel.</item>
/// <item>"Vault+GameData+DollarStats": dollar, a 100 x 8 byte array of rank 2.</item>
/// </list>
/// Objects are referenced by id and written after the object that refers to them.
/// </remarks>
internal static class VaultGraph
{
    public const string LibraryName = "Labyrix.Game";
    public const string GameDataName = "Vault+GameData";
    public const string TableName = "Vault+GameData+ValueTable";
    public const string IntName = "Vault+GameData+Int";
    public const string DollarStatsName = "Vault+GameData+DollarStats";
    public const string ComparerName = "OrdinalIgnoreCase";

    internal const int LibraryId = 1;

    /// <summary>
    /// Most entries a stored table may declare. A record has a few dozen; a run of nulls costs the
    /// file 5 bytes however many elements it declares, so the declared count is checked before
    /// any array is built.
    /// </summary>
    internal const int MaxEntries = 1024;

    internal static readonly ClassShape GameDataShape = new(GameDataName, LibraryId,
        Member.Int32("header"),
        Member.String("HideSeekAvatar"),
        Member.String("MazeTheme"),
        Member.String("RaceAvatar"),
        Member.Class("Values", TableName, LibraryId),
        Member.Class("Dollars", DollarStatsName, LibraryId));

    internal static readonly ClassShape TableShape = new(TableName, LibraryId,
        Member.String("Comparer"),
        Member.StringArray("Keys"),
        Member.ObjectArray("Items"));

    internal static readonly ClassShape IntShape = new(IntName, LibraryId,
        Member.Int32("data"),
        Member.Int32("mask"));

    internal static readonly ClassShape DollarStatsShape = new(DollarStatsName, LibraryId,
        Member.SystemClass("dollar", "System.Byte[,]"));

    public static byte[] Write(Vault.GameData data)
    {
        using var stream = new MemoryStream();
        var w = new NrbfWriter(stream);
        var libraryId = w.NewId();
        var rootId = w.NewId();
        var tableId = w.NewId();
        var dollarsId = data.Dollars == null ? 0 : w.NewId();

        w.Header(rootId);
        w.Library(libraryId, LibraryName);

        w.BeginObject(rootId, GameDataShape);
        w.Int32(data.header);
        w.String(data.HideSeekAvatar);
        w.String(data.MazeTheme);
        w.String(data.RaceAvatar);
        w.Reference(tableId);
        if (data.Dollars == null)
            w.Null();
        else
            w.Reference(dollarsId);

        var keys = data.Values.Keys.ToArray();
        var keysId = w.NewId();
        var itemsId = w.NewId();
        w.BeginObject(tableId, TableShape);
        w.String(ComparerName);
        w.Reference(keysId);
        w.Reference(itemsId);

        int gridId = 0;
        if (data.Dollars != null)
        {
            gridId = w.NewId();
            w.BeginObject(dollarsId, DollarStatsShape);
            w.Reference(gridId);
        }

        w.StringArray(keysId, keys);
        w.BeginObjectArray(itemsId, keys.Length);
        foreach (var key in keys)
        {
            var item = data.Values[key];
            w.BeginObject(w.NewId(), IntShape);
            w.Int32(item.StoredData);
            w.Int32(item.StoredMask);
        }
        if (data.Dollars != null)
            w.ByteGrid(gridId, data.Dollars.dollar);
        w.End();
        return stream.ToArray();
    }

    /// <summary>
    /// The record in <paramref name="graph"/>, or null when it is not a vault record. May throw on
    /// a malformed stream; the caller treats that the same way.
    /// </summary>
    public static Vault.GameData Read(byte[] graph)
    {
        using var stream = new MemoryStream(graph, writable: false);
        if (!NrbfDecoder.StartsWithPayloadHeader(stream))
            return null;
        if (NrbfDecoder.Decode(stream) is not ClassRecord root || !IsClass(root, GameDataName))
            return null;

        var values = ReadTable(root.GetClassRecord("Values"), graph.Length);
        if (values == null)
            return null;
        var data = new Vault.GameData
        {
            header = root.GetInt32("header"),
            HideSeekAvatar = root.GetString("HideSeekAvatar") ?? Vault.GameData.HideSeekDefaultAvatar,
            MazeTheme = root.GetString("MazeTheme") ?? Vault.GameData.MazeThemeDefault,
            RaceAvatar = root.GetString("RaceAvatar") ?? Vault.GameData.RaceDefaultAvatar,
            Values = values,
        };

        // a file written before dollars existed has none; the fresh record's empty one stays
        if (root.HasMember("Dollars") && root.GetClassRecord("Dollars") is { } dollars)
        {
            var grid = ReadGrid(dollars);
            if (grid == null)
                return null;
            data.Dollars = new Vault.GameData.DollarStats(grid);
        }
        return data;
    }

    static Dictionary<string, Vault.GameData.Int> ReadTable(ClassRecord table, int graphLength)
    {
        if (table == null || !IsClass(table, TableName) || table.GetString("Comparer") != ComparerName)
            return null;
        // every entry takes bytes of the stream: no more entries than bytes, and never many
        var bound = Math.Min(MaxEntries, graphLength);
        var keysRecord = table.GetArrayRecord("Keys");
        var itemsRecord = table.GetArrayRecord("Items");
        if (!IsShortList(keysRecord, bound) || !IsShortList(itemsRecord, bound) || keysRecord.Lengths[0] != itemsRecord.Lengths[0])
            return null;
        var keys = keysRecord.GetArray(typeof(string[])) as string[];
        var items = itemsRecord.GetArray(typeof(object[])) as object[];
        if (keys == null || items == null || keys.Length != items.Length)
            return null;
        var values = Vault.GameData.NewTable();
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i] == null || items[i] is not ClassRecord item || !IsClass(item, IntName))
                return null;
            var entry = Vault.GameData.Int.FromStored(item.GetInt32("data"), item.GetInt32("mask"));
            // two keys equal but for case cannot both be in the table
            if (!values.TryAdd(keys[i], entry))
                return null;
        }
        return values;
    }

    static byte[,] ReadGrid(ClassRecord dollars)
    {
        if (!IsClass(dollars, DollarStatsName))
            return null;
        var array = dollars.GetArrayRecord("dollar");
        var rows = (int)Vault.GameData.DollarStats.Stats.DollarCount;
        if (array == null || array.Rank != 2 || array.Lengths[0] != rows || array.Lengths[1] != 8)
            return null;
        return array.GetArray(typeof(byte[,])) as byte[,];
    }

    static bool IsShortList(ArrayRecord array, int bound) =>
        array != null && array.Rank == 1 && array.Lengths[0] <= bound;

    static bool IsClass(ClassRecord record, string name) => record.TypeName.FullName == name;
}
