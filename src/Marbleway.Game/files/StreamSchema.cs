namespace Marbleway.Game.files;

/// <summary>How a member is typed in a class record, and so how its value is read.</summary>
internal enum MemberKind : byte
{
    Int32,
    Single,
    Boolean,
    String,
    /// <summary>A platform class (the generic list); named, no library.</summary>
    SystemClass,
    /// <summary>A game class or an array of one; named, with a library.</summary>
    Class,
    StringArray,
    Int32Array,
    SingleArray,
}

internal sealed class MemberSchema(string name, MemberKind kind, string? typeName = null, bool optional = false)
{
    public readonly string Name = name;
    public readonly MemberKind Kind = kind;

    /// <summary>A class record may leave the member out; it then reads as 0 or null.</summary>
    public readonly bool Optional = optional;

    /// <summary>The class name in the member's type information (element class for a list).</summary>
    public readonly string? TypeName = typeName;

    public bool IsPrimitive => Kind is MemberKind.Int32 or MemberKind.Single or MemberKind.Boolean;
}

/// <summary>The member layout the game gives one stored class.</summary>
internal sealed class ClassSchema
{
    public readonly string Name;
    public readonly MemberSchema[] Members;

    /// <summary>For the platform list: its element class name; the class name then carries the library.</summary>
    public readonly string? ListElement;

    public bool IsList => ListElement != null;

    ClassSchema(string name, string? listElement, MemberSchema[] members)
    {
        Name = name;
        ListElement = listElement;
        Members = members;
    }

    public static ClassSchema Class(string name, params MemberSchema[] members) => new(name, null, members);

    public static ClassSchema List(string element) => new(
        StreamSchema.ListClassName(element),
        element,
        [
            new("_items", MemberKind.Class, element + "[]"),
            new("_size", MemberKind.Int32),
            // The list's change count: read if present, never required.
            new("_version", MemberKind.Int32, optional: true),
        ]);

    public int SlotOf(string member)
    {
        for (var i = 0; i < Members.Length; i++)
            if (Members[i].Name == member)
                return i;
        return -1;
    }
}

/// <summary>The classes one kind of stored record may hold, with its root class.</summary>
internal sealed class StreamSchema
{
    /// <summary>The platform list's class name up to the element class.</summary>
    public const string ListClassPrefix = "System.Collections.Generic.List`1[[";

    /// <summary>The game's library as the writer names it; readers never compare it.</summary>
    public const string LibraryName = "Marbleway.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static string ListClassName(string element) => ListClassPrefix + element + ", " + LibraryName + "]]";

    public readonly string KindName;
    public readonly ClassSchema Root;
    readonly Dictionary<string, ClassSchema> classes = new(StringComparer.Ordinal);
    readonly Dictionary<string, ClassSchema> lists = new(StringComparer.Ordinal);
    readonly HashSet<string> arrayElements = new(StringComparer.Ordinal);

    StreamSchema(string kindName, ClassSchema root, ClassSchema[] all, string[] arrayElementClasses)
    {
        KindName = kindName;
        Root = root;
        foreach (var c in all)
        {
            if (c.IsList)
                lists.Add(c.ListElement!, c);
            else
                classes.Add(c.Name, c);
        }
        foreach (var e in arrayElementClasses)
            arrayElements.Add(e);
    }

    /// <summary>The schema of a class name met in a stream, or null when the kind holds no such class.</summary>
    public ClassSchema? Find(string className)
    {
        if (classes.TryGetValue(className, out var c))
            return c;
        return TryParseListElement(className, out var element) && lists.TryGetValue(element, out c) ? c : null;
    }

    public bool IsArrayElement(string className) => arrayElements.Contains(className);

    /// <summary>Element class of "System.Collections.Generic.List`1[[Element, any library]]".</summary>
    public static bool TryParseListElement(string className, out string element)
    {
        element = "";
        if (!className.StartsWith(ListClassPrefix, StringComparison.Ordinal) || !className.EndsWith("]]", StringComparison.Ordinal))
            return false;
        var start = ListClassPrefix.Length;
        var comma = className.IndexOf(',', start);
        if (comma < 0 || comma > className.Length - 2)
            return false;
        element = className.Substring(start, comma - start).Trim();
        return element.Length > 0;
    }

    // The classes of a track.
    public static readonly ClassSchema TrsClass = ClassSchema.Class("TRS",
        new("xp", MemberKind.Single), new("yp", MemberKind.Single), new("zp", MemberKind.Single),
        new("xa", MemberKind.Single), new("ya", MemberKind.Single), new("za", MemberKind.Single), new("wa", MemberKind.Single),
        new("xs", MemberKind.Single), new("ys", MemberKind.Single), new("zs", MemberKind.Single));

    public static readonly ClassSchema BlockClass = ClassSchema.Class("ConstructionBlock",
        new("name", MemberKind.String),
        new("user_id", MemberKind.String),
        new("trs", MemberKind.Class, "TRS"),
        new("ball_name", MemberKind.String),
        new("is_root", MemberKind.Boolean));

    public static readonly ClassSchema BlockListClass = ClassSchema.List("ConstructionBlock");

    public static readonly ClassSchema ConstructionClass = ClassSchema.Class("construction",
        new MemberSchema("blocks", MemberKind.SystemClass, "ConstructionBlock"));

    // The classes of a legacy machine.
    public static readonly ClassSchema MovedKeyClass = ClassSchema.Class("MovedKey",
        new("direction", MemberKind.Int32), new("value", MemberKind.Single), new("time", MemberKind.Single));

    public static readonly ClassSchema MovedKeyListClass = ClassSchema.List("MovedKey");

    public static readonly ClassSchema MotorClass = ClassSchema.Class("Motor",
        new MemberSchema("keys", MemberKind.SystemClass, "MovedKey"));

    public static readonly ClassSchema CustomButtonClass = ClassSchema.Class("CustomButton",
        new("pos_x", MemberKind.Single), new("pos_y", MemberKind.Single),
        new("objs_indexies", MemberKind.Int32Array), new("directs", MemberKind.Int32Array),
        new("ico", MemberKind.Int32));

    public static readonly ClassSchema MachineClass = ClassSchema.Class("machine",
        new("obj_count", MemberKind.Int32),
        new("object_tupe", MemberKind.StringArray),
        new("device_id", MemberKind.StringArray),
        new("obj_pos_x", MemberKind.SingleArray), new("obj_pos_y", MemberKind.SingleArray), new("obj_pos_z", MemberKind.SingleArray),
        new("obj_rot_x", MemberKind.SingleArray), new("obj_rot_y", MemberKind.SingleArray), new("obj_rot_z", MemberKind.SingleArray),
        new("chaild_of", MemberKind.Int32Array),
        new("custom_buttons_count", MemberKind.Int32),
        new("buttons", MemberKind.Class, "CustomButton[]"),
        // Machines of older versions carry no keyframes at all.
        new("motor", MemberKind.Class, "Motor[]", optional: true));

    // The classes of the player's store.
    public static readonly ClassSchema VoteClass = ClassSchema.Class("Vote",
        new("id", MemberKind.String), new("vote", MemberKind.Int32));

    public static readonly ClassSchema VoteListClass = ClassSchema.List("Vote");

    public static readonly ClassSchema StoreClass = ClassSchema.Class("GameDataSave",
        new("user_id", MemberKind.String),
        new MemberSchema("votes", MemberKind.SystemClass, "Vote"));

    public static readonly StreamSchema Construction = new("construction", ConstructionClass,
        [ConstructionClass, BlockListClass, BlockClass, TrsClass], ["ConstructionBlock"]);

    public static readonly StreamSchema Machine = new("machine", MachineClass,
        [MachineClass, MotorClass, MovedKeyListClass, MovedKeyClass, CustomButtonClass], ["Motor", "CustomButton", "MovedKey"]);

    public static readonly StreamSchema Store = new("store", StoreClass,
        [StoreClass, VoteListClass, VoteClass], ["Vote"]);

    /// <summary>Every class of every kind: used only to tell which kind a stream holds.</summary>
    public static readonly StreamSchema Any = new("any", ConstructionClass,
        [ConstructionClass, BlockListClass, BlockClass, TrsClass,
         MachineClass, MotorClass, MovedKeyListClass, MovedKeyClass, CustomButtonClass,
         StoreClass, VoteListClass, VoteClass],
        ["ConstructionBlock", "Motor", "CustomButton", "MovedKey", "Vote"]);
}
