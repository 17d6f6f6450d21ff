/*
 * Plays the game on a real SQLite preference store in a temporary folder and checks what happens
 * once that store stops taking writes. Each test builds its own harness on the store opened by the
 * constructor, refuses writes if the case needs it, plays a level, and then reads the notice
 * object or the autoplayer's result. The starting level has to be stored before RefuseWrites is
 * called, because that write would be rejected too.
 */
using Tilewalk.Content;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.SceneSetup;
using Tilewalk.UI;

namespace Tilewalk.Tests.Game;

/// <summary>The store on disk refusing writes in the middle of play: the game goes on, and says so.</summary>
public sealed class SaveFailureTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SqlitePreferenceStore _store;

    public SaveFailureTests()
    {
        _store = SqlitePreferenceStore.Open(_folder.File("prefs.db"), new MemoryLog());
        _store.SetInt("UserLev", 1);
    }

    public void Dispose()
    {
        _store.Dispose();
        _folder.Dispose();
    }

    private void RefuseWrites()
    {
        using var command = _store.ConnectionForTests.CreateCommand();
        command.CommandText = "PRAGMA query_only = 1";
        command.ExecuteScalar();
    }

    private static GameHarness Game(IPreferenceStore prefs) =>
        new(TestContent.With(TestContent.SnakeLevel(), TestContent.SnakeLevel()), prefs: prefs);

    private static SceneObject Notice(GameHarness h) => h.Host.Scene.Find(SaveNotice.ObjectName)!.GetChild(0);

    [Fact]
    public void A_level_won_while_saves_fail_is_kept_for_the_run_and_a_notice_shows_for_a_while()
    {
        var h = Game(_store);
        h.WaitForLevel();
        Assert.False(Notice(h).IsShown);
        RefuseWrites();

        h.Drag(TestContent.Snake3x3);
        h.Host.RunFor(1.1f);

        Assert.Equal(2, h.StoredLevel);
        Assert.True(Notice(h).IsShown);
        Assert.Equal(SaveNoticeView.Message, Notice(h).GetChild(0).GetRequiredComponent<TextLabel>().Text);
        // Counted from the end of the 1.1 s run, this stops 0.5 s short of ShowSeconds and the
        // next run ends 0.5 s past it.
        h.Host.RunFor(SaveNoticeView.ShowSeconds - 0.5f);
        Assert.True(Notice(h).IsShown);
        h.Host.RunFor(1f);
        Assert.False(Notice(h).IsShown);
    }

    [Fact]
    public void Saves_that_go_through_show_no_notice()
    {
        var h = Game(_store);
        h.WaitForLevel();
        h.Drag(TestContent.Snake3x3);
        h.Host.RunFor(2f);

        Assert.Equal(2, h.StoredLevel);
        Assert.False(Notice(h).IsShown);
    }

    [Fact]
    public void Autoplay_that_won_its_levels_without_saving_them_fails_and_says_why()
    {
        var h = Game(_store);
        RefuseWrites();
        var auto = new Autoplayer(h.Refs, h.Prefs, levels: 1);

        Assert.Equal(AutoplayState.Failed, AutoplayTests.Play(h, auto, 30f));
        Assert.Equal(1, auto.LevelsRisen);
        // The SQLite reason must survive all the way into the autoplayer's text.
        Assert.Equal("autoplay: 1 level(s) completed, but progress could not be saved (SQLite error 8: attempt to write a readonly database)", auto.ToString());
    }
}
