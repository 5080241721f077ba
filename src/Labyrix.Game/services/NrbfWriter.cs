using System.Text;

namespace Labyrix;

/// <summary>
/// Writes an MS-NRBF object graph record by record. Every class is described with full member
/// types (<c>ClassWithMembersAndTypes</c>, then <c>ClassWithId</c> for further objects of the same
/// class), which is what <c>System.Formats.Nrbf</c> requires to read it back without loading types.
/// The caller lays out the graph: it allocates object ids, writes each member value in member order,
/// and writes referenced objects after the object that refers to them.
/// </summary>
internal sealed class NrbfWriter
{
    // record types
    const byte SerializedStreamHeader = 0;
    const byte ClassWithId = 1;
    const byte ClassWithMembersAndTypes = 5;
    const byte BinaryObjectString = 6;
    const byte BinaryArray = 7;
    const byte MemberReference = 9;
    const byte ObjectNull = 10;
    const byte MessageEnd = 11;
    const byte BinaryLibrary = 12;
    const byte ObjectNullMultiple = 14;
    const byte ArraySingleObject = 16;
    const byte ArraySingleString = 17;

    // binary types of members
    const byte TypePrimitive = 0;
    const byte TypeString = 1;
    const byte TypeSystemClass = 3;
    const byte TypeClass = 4;
    const byte TypeObjectArray = 5;
    const byte TypeStringArray = 6;

    const byte BinaryArrayRectangular = 2;

    /// <summary>Primitive type codes of the format.</summary>
    public enum Primitive : byte
    {
        Byte = 2,
        Int32 = 8,
    }

    /// <summary>One member of a class as the stream describes it.</summary>
    public readonly struct Member
    {
        readonly byte type;
        readonly Primitive primitive;
        readonly string className;
        readonly int libraryId;

        Member(string name, byte type, Primitive primitive = 0, string className = null, int libraryId = 0)
        {
            Name = name;
            this.type = type;
            this.primitive = primitive;
            this.className = className;
            this.libraryId = libraryId;
        }

        public string Name { get; }

        public static Member Int32(string name) => new(name, TypePrimitive, Primitive.Int32);
        public static Member String(string name) => new(name, TypeString);
        public static Member StringArray(string name) => new(name, TypeStringArray);
        public static Member ObjectArray(string name) => new(name, TypeObjectArray);

        /// <summary>A class of the base library, such as "System.Byte[,]".</summary>
        public static Member SystemClass(string name, string typeName) => new(name, TypeSystemClass, className: typeName);

        /// <summary>A class of the library written under <paramref name="libraryId"/>.</summary>
        public static Member Class(string name, string typeName, int libraryId) => new(name, TypeClass, className: typeName, libraryId: libraryId);

        internal void WriteType(BinaryWriter w) => w.Write(type);

        internal void WriteAdditionalInfo(BinaryWriter w)
        {
            switch (type)
            {
                case TypePrimitive:
                    w.Write((byte)primitive);
                    break;
                case TypeSystemClass:
                    w.Write(className);
                    break;
                case TypeClass:
                    w.Write(className);
                    w.Write(libraryId);
                    break;
            }
        }
    }

    /// <summary>The name, members and library of one class in the graph.</summary>
    public sealed class ClassShape
    {
        public ClassShape(string name, int libraryId, params Member[] members)
        {
            Name = name;
            LibraryId = libraryId;
            Members = members;
        }

        public string Name { get; }
        public int LibraryId { get; }
        public Member[] Members { get; }
    }

    readonly BinaryWriter w;
    // the object id under which each class was first described, for ClassWithId records
    readonly Dictionary<ClassShape, int> described = new();
    int lastId;

    /// <summary>Writes to <paramref name="output"/>; BinaryWriter's strings are the format's
    /// length-prefixed UTF-8 (7-bit encoded length).</summary>
    public NrbfWriter(Stream output) => w = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>Allocates the next object or library id (ids are positive and unique in a stream).</summary>
    public int NewId() => ++lastId;

    public void Header(int rootId)
    {
        w.Write(SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version
    }

    public void Library(int libraryId, string name)
    {
        w.Write(BinaryLibrary);
        w.Write(libraryId);
        w.Write(name);
    }

    /// <summary>Starts an object of <paramref name="shape"/>; its member values follow in member order.</summary>
    public void BeginObject(int objectId, ClassShape shape)
    {
        if (described.TryGetValue(shape, out var metadataId))
        {
            w.Write(ClassWithId);
            w.Write(objectId);
            w.Write(metadataId);
            return;
        }
        described.Add(shape, objectId);
        w.Write(ClassWithMembersAndTypes);
        w.Write(objectId);
        w.Write(shape.Name);
        w.Write(shape.Members.Length);
        foreach (var m in shape.Members)
            w.Write(m.Name);
        foreach (var m in shape.Members)
            m.WriteType(w);
        foreach (var m in shape.Members)
            m.WriteAdditionalInfo(w);
        w.Write(shape.LibraryId);
    }

    /// <summary>An int32 member value (stored inline, untyped).</summary>
    public void Int32(int value) => w.Write(value);

    /// <summary>A string value as its own object, or a null record.</summary>
    public void String(string value)
    {
        if (value == null)
        {
            Null();
            return;
        }
        w.Write(BinaryObjectString);
        w.Write(NewId());
        w.Write(value);
    }

    /// <summary>A reference to an object written elsewhere in the stream.</summary>
    public void Reference(int objectId)
    {
        w.Write(MemberReference);
        w.Write(objectId);
    }

    public void Null() => w.Write(ObjectNull);

    /// <summary><paramref name="count"/> null elements of an array in one record.</summary>
    public void Nulls(int count)
    {
        w.Write(ObjectNullMultiple);
        w.Write(count);
    }

    public void StringArray(int objectId, IReadOnlyList<string> values)
    {
        BeginStringArray(objectId, values.Count);
        foreach (var v in values)
            String(v);
    }

    /// <summary>Starts a string array; the caller writes exactly <paramref name="length"/> elements.</summary>
    public void BeginStringArray(int objectId, int length)
    {
        w.Write(ArraySingleString);
        w.Write(objectId);
        w.Write(length);
    }

    /// <summary>Starts an object array; the caller writes exactly <paramref name="length"/> elements.</summary>
    public void BeginObjectArray(int objectId, int length)
    {
        w.Write(ArraySingleObject);
        w.Write(objectId);
        w.Write(length);
    }

    /// <summary>A rectangular byte array of rank 2, stored row by row.</summary>
    public void ByteGrid(int objectId, byte[,] grid)
    {
        w.Write(BinaryArray);
        w.Write(objectId);
        w.Write(BinaryArrayRectangular);
        w.Write(2); // rank
        w.Write(grid.GetLength(0));
        w.Write(grid.GetLength(1));
        w.Write(TypePrimitive);
        w.Write((byte)Primitive.Byte);
        for (var r = 0; r < grid.GetLength(0); r++)
            for (var c = 0; c < grid.GetLength(1); c++)
                w.Write(grid[r, c]);
    }

    public void End()
    {
        w.Write(MessageEnd);
        w.Flush();
    }
}
