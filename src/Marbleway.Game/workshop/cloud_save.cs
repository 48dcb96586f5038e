using Marbleway.Engine;
using Marbleway.Game.files;

namespace Marbleway.Game.workshop;

/// <summary>
/// The player's store: their identifier and their votes, kept in "data.dat" in the data folder.
/// It sits beside the workshop client and hands it the identifier.
/// </summary>
public sealed class cloud_save : Behaviour
{
    public GameDataSave? saved_data;

    public database? db;

    internal const string StoreName = "data";

    internal static string StorePath(string file) => Path.Combine(Application.persistentDataPath, file + ".dat");

    protected override void Awake()
    {
        db = GetComponent<database>();
        // Another component may have asked for the store earlier in the same start-up.
        if (saved_data is null) LoadGameState();
    }

    // The workshop client may join the object after this component; it gets the identifier then.
    protected override void Start()
    {
        if (!db) db = GetComponent<database>();
        if (db && saved_data is not null) db!.user_id = saved_data.user_id;
    }

    public void LoadGameState()
    {
        if (File.Exists(StorePath(StoreName))) LoadLocal(StoreName);
        else GenNewData();
    }

    /// <summary>A new random identifier for the player or a new workshop creation.</summary>
    public string GenerateID() => IdGenerator.GenerateID();

    public void GenNewData()
    {
        saved_data = new GameDataSave { user_id = GenerateID(), votes = new List<Vote>() };
        if (db) db!.user_id = saved_data.user_id;
        SaveGameState();
    }

    /// <summary>Records the player's vote on a creation; a second vote on the same creation replaces the first.</summary>
    public void SetVote(Vote v)
    {
        ArgumentNullException.ThrowIfNull(v);
        if (saved_data is null) LoadGameState();
        var votes = saved_data!.votes ??= new List<Vote>();
        var matched = false;
        foreach (var stored in votes)
        {
            if (stored.id != v.id) continue;
            stored.vote = v.vote;
            matched = true;
        }
        if (!matched) votes.Add(v);
        SaveGameState();
    }

    public void SaveGameState() => SaveLocal(StoreName);

    void SaveLocal(string file)
    {
        if (saved_data is null) return;
        if (!AtomicFile.TryWriteAllBytes(StorePath(file), SaveStream.Write(saved_data), out var error))
            Debug.LogError($"The player's store could not be written to {file}.dat: {error}");
    }

    void LoadLocal(string file)
    {
        var path = StorePath(file);
        string? error;
        GameDataSave? store = null;
        try
        {
            if (!SaveStream.TryReadStore(File.ReadAllBytes(path), out store, out error)) store = null;
            else if (store.user_id is not { Length: > 0 }) error = "it holds no player identifier";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        if (store is not null && error is null)
        {
            LoadData(store);
            return;
        }
        // Kept aside, never overwritten: the player's identifier and votes may still be recovered from it,
        // and from the copies of earlier damage (".bad", ".bad.1", ".bad.2", …).
        try
        {
            var aside = KeepAside(path);
            Debug.LogError($"{file}.dat could not be read ({error}); it is kept as {Path.GetFileName(aside)} and a new store is made.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{file}.dat could not be read ({error}) nor kept aside ({e.Message}); a new store is made in its place.");
        }
        GenNewData();
    }

    /// <summary>Moves a damaged file to the first of "NAME.bad", "NAME.bad.1", … that does not exist yet.</summary>
    internal static string KeepAside(string path)
    {
        for (var n = 0; ; n++)
        {
            var aside = n == 0 ? path + ".bad" : $"{path}.bad.{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken between the look and the move: try the next number.
            }
        }
    }

    void LoadData(GameDataSave gs)
    {
        saved_data = gs;
        if (db) db!.user_id = gs.user_id;
        gs.votes ??= new List<Vote>();
    }
}
