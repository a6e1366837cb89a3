using LaneRally.Engine;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Menus;

/// <summary>
/// Tells the player, once a run, when the save file does not keep the progress: it could not be read (the session
/// started from zero and is not saved) or it cannot be written. A card over the menu with the file's path and OK.
/// </summary>
public sealed class SaveFileNotice : Component
{
    public const string ObjectName = "SaveFileNotice";

    /// <summary>The card's overlay; hidden at rest.</summary>
    public GameObject Root = null!;
    public Text Title = null!;
    /// <summary>The lines of the explanation, top to bottom.</summary>
    public Text[] Lines = [];
    /// <summary>The folder of the file and the file's name, one line each.</summary>
    public Text Folder = null!, File = null!;

    /// <summary>The problem on the card (tests and the dump).</summary>
    public SaveFileProblem? Shown { get; private set; }

    public static string TitleFor(SaveFileTrouble trouble)
        => trouble == SaveFileTrouble.CannotRead ? "PROGRESS NOT LOADED" : "PROGRESS NOT SAVED";

    public static string[] WordsFor(SaveFileTrouble trouble) => trouble == SaveFileTrouble.CannotRead
        ?
        [
            "Your save file could not be read, so this",
            "game starts from zero and is not saved.",
            "The file is left as it is and is read",
            "again when you next start the game. It is in:",
        ]
        :
        [
            "Your save file cannot be written, so what",
            "you earn now may be lost when you quit.",
            "Check that the disk has room and that",
            "the folder can be written. The file is in:",
        ];

    protected override void Start() => Check();

    protected override void Update() => Check();

    void Check()
    {
        if (Root.ActiveSelf) return;
        var problem = Vekt_SaveLoad.TakeProblemToTell(Game);
        if (problem == null) return;
        Shown = problem;
        Title.Value = TitleFor(problem.Trouble);
        var words = WordsFor(problem.Trouble);
        for (int i = 0; i < Lines.Length; i++) Lines[i].Value = i < words.Length ? words[i] : "";
        Folder.Value = System.IO.Path.GetDirectoryName(problem.Path) ?? "";
        File.Value = System.IO.Path.GetFileName(problem.Path);
        Root.SetActive(true);
    }

    /// <summary>OK on the card.</summary>
    public void Close() => Root.SetActive(false);
}
