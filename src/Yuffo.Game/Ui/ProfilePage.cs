using Yuffo.Engine.Core;
using Yuffo.Engine.Gui;
using Yuffo.Engine.Services;

namespace Yuffo.Game.Ui;

/// <summary>One friend's row of the profile: name, best with rank, today's daily, and the button that removes them.</summary>
public sealed record FriendRow(SceneObject Row, Label Name, Label Best, Label Today);

/// <summary>
/// The profile page: what the shared leaderboard knows of the player, drawn from the platform's profile each time it
/// changes, and the player's changes handed to it. With no profile (a run told to play offline) the page says so in
/// one line; with no server set it shows the server field and one line, nothing else online.
/// </summary>
public sealed class ProfilePage : Behaviour
{
    /// <summary>Friends listed on the page; past them the page says how many more the board shows.</summary>
    public const int FriendRows = 24;

    public TextField? nameField, serverField, friendField, exportPath, importPath;
    public Label? nameAnswer, standing, runs, serverAnswer, friendAnswer, keyAnswer, offlineLine, noFriends, moreFriends;
    public Label? exportWord, exportAnswer, importAnswer, signOutLine;
    public SceneObject? online, keyButtons, exportButton, signOutButton, exportDialog, importDialog, signOutDialog;
    public FriendRow[] friendRows = [];
    public LetterGrid? letters;

    private int shownVersion = -1;
    private string? shownName; // the name last put in the field: one the player typed over stays theirs
    private ActionAnswer? oldAnswer; // what was answered before the page opened: not said again
    private bool replace;
    private IPlayerProfile? profile;
    private bool looked;

    /// <summary>The platform's profile, or null in a run that plays offline.</summary>
    private IPlayerProfile? Profile
    {
        get
        {
            if (!looked) profile = Runtime.Services.Get<IPlayerProfile>();
            looked = true;
            return profile;
        }
    }

    /// <summary>Hands the fields their actions and the leaderboard screens the page; called once the page is built.</summary>
    public void Wire()
    {
        // the leaderboard screens offer the page with a button while the title shows it
        if (Profile is { } p) p.Open = Open;
        foreach (var field in new[] { nameField, serverField, friendField, exportPath, importPath })
            if (field is not null) field.Letters = () => letters?.Open(field);
        if (nameField is not null)
        {
            nameField.Changed = name => Profile?.CheckName(name);
            nameField.Submit = SaveName;
        }
        if (serverField is not null) serverField.Submit = UseServer;
        if (friendField is not null) friendField.Submit = AddFriend;
        if (exportPath is not null)
        {
            exportPath.Submit = Export;
            exportPath.Changed = _ => replace = false; // another file: asked again before one there is replaced
        }
        if (importPath is not null) importPath.Submit = Import;
    }

    public void Open()
    {
        if (Object.IsRemoved) return;
        Object.SetActive(true);
        var state = Profile?.State;
        oldAnswer = state?.Answer;
        if (nameField is not null) nameField.Text = shownName = state?.Name ?? "";
        if (serverField is not null) serverField.Text = state?.Server ?? "";
        if (friendField is not null) friendField.Text = "";
        Profile?.Refresh();
        shownVersion = -1;
        Show(); // what is shown is right before the first keys reach it: the focus lands on the first field there
    }

    public void Close()
    {
        CloseDialog();
        Object.SetActive(false);
    }

    public void SaveName()
    {
        if (nameField is { Text.Length: > 0 } field) Profile?.ChooseName(field.Text);
    }

    public void TestServer() => Profile?.TestServer(serverField?.Text ?? "");

    public void UseServer() => Profile?.SetServer(serverField?.Text ?? "");

    public void AddFriend()
    {
        if (friendField is { Text.Length: > 0 } field) Profile?.AddFriend(field.Text);
    }

    public void RemoveFriend(int row)
    {
        if (Profile is { } p && row < p.State.Friends.Count) p.RemoveFriend(p.State.Friends[row].Name);
    }

    public void AskExport()
    {
        replace = false;
        if (exportPath is not null) exportPath.Text = DefaultKeyFile();
        if (exportAnswer is not null) exportAnswer.Text = "";
        exportDialog?.SetActive(true);
    }

    public void AskImport()
    {
        if (importPath is not null) importPath.Text = DefaultKeyFile();
        if (importAnswer is not null) importAnswer.Text = "";
        importDialog?.SetActive(true);
    }

    public void AskSignOut()
    {
        if (Profile is { } p && signOutLine is not null) signOutLine.Text = ProfileWords.SignOutWarning(p.State);
        signOutDialog?.SetActive(true);
    }

    public void Export()
    {
        if (Profile is not { } p || exportPath is null) return;
        p.ExportKey(exportPath.Text, replace);
        if (p.State.Answer is { Action: ProfileAction.ExportKey, Problem: ActionProblem.FileThere }) replace = true;
        else if (p.State.Answer is { Action: ProfileAction.ExportKey, Done: true }) CloseDialog();
    }

    public void Import()
    {
        if (Profile is not { } p || importPath is null) return;
        p.ImportKey(importPath.Text);
        if (p.State.Answer is { Action: ProfileAction.ImportKey, Done: true })
        {
            CloseDialog();
            Open(); // the key's name and server
        }
    }

    public void SignOut()
    {
        Profile?.SignOut();
        CloseDialog();
        Open();
    }

    public void CloseDialog()
    {
        exportDialog?.SetActive(false);
        importDialog?.SetActive(false);
        signOutDialog?.SetActive(false);
        letters?.Close();
    }

    // the player's home folder: a file they find again, never inside the game's own folders
    private static string DefaultKeyFile() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "yuffo-key.json");

    protected override void OnGui() => Show();

    private void Show()
    {
        var p = Profile;
        if (p is null)
        {
            Offline(ProfileWords.Unavailable, server: false);
            return;
        }
        var s = p.State;
        if (s.Version == shownVersion && s.Reports is not { Away: true, NextTry: not null }) return; // a retry's count goes down each second
        shownVersion = s.Version;
        if (s.Answer is not null && ReferenceEquals(s.Answer, oldAnswer)) s = s with { Answer = null };
        if (s.Online == OnlineState.NoServer)
        {
            Offline(ProfileWords.NoServer, server: true);
            keyButtons?.SetActive(true);
            exportButton?.SetActive(false);
            signOutButton?.SetActive(false);
        }
        else
        {
            online?.SetActive(true);
            offlineLine?.Object.SetActive(false);
            // the name the server knows, once it says, unless the player is typing another
            if (nameField is not null && s.Name is { } known && known != shownName && nameField.Text == (shownName ?? ""))
                nameField.Text = shownName = known;
            keyButtons?.SetActive(true);
            exportButton?.SetActive(s.HasKey);
            signOutButton?.SetActive(s.HasKey);
            Set(nameAnswer, ProfileWords.Chosen(s.Answer) ?? ProfileWords.Check(s.Check));
            Set(standing, ProfileWords.Standing(s));
            Set(runs, ProfileWords.Runs(s.Reports, DateTime.UtcNow));
            Friends(s);
        }
        Set(serverAnswer, ProfileWords.Server(s));
        Set(keyAnswer, ProfileWords.Key(s.Answer));
        Set(exportAnswer, s.Answer is { Action: ProfileAction.ExportKey } ? ProfileWords.Key(s.Answer) : "");
        Set(importAnswer, s.Answer is { Action: ProfileAction.ImportKey } ? ProfileWords.Key(s.Answer) : "");
        if (exportWord is not null) exportWord.Text = replace ? "Replace" : "Export";
        if (s.Answer is { Action: ProfileAction.AddFriend, Done: true } && friendField is not null) friendField.Text = "";
    }

    private void Friends(ProfileState s)
    {
        Set(friendAnswer, ProfileWords.Friend(s.Answer));
        noFriends?.Object.SetActive(s.FriendsKnown && s.Friends.Count == 0);
        for (int i = 0; i < friendRows.Length; i++)
        {
            var row = friendRows[i];
            bool shown = i < s.Friends.Count;
            row.Row.SetActive(shown);
            if (!shown) continue;
            var f = s.Friends[i];
            row.Name.Text = f.Name;
            row.Best.Text = ProfileWords.Best(f);
            row.Today.Text = ProfileWords.Today(f);
        }
        Set(moreFriends, s.Friends.Count > friendRows.Length ? $"and {s.Friends.Count - friendRows.Length} more on the board" : "");
    }

    private void Offline(string line, bool server)
    {
        online?.SetActive(false);
        keyButtons?.SetActive(false);
        if (offlineLine is not null)
        {
            offlineLine.Object.SetActive(true);
            offlineLine.Text = line;
        }
        foreach (var name in new[] { "ServerLabel", "ServerField", "ServerTest", "ServerUse", "ServerAnswer" })
            Object.FindChild(name)?.SetActive(server);
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }
}
