using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Scenes;
using Capsid.Game.Session;

namespace Capsid.Game.Tests.UI;

/// <summary>Every text the game shows is drawn from the font atlas: a character the atlas lacks would show as "?".</summary>
public sealed class FixedTextGlyphTests : GameTest
{
    /// <summary>Line breaks split a text into lines; every other character must be in the atlas.</summary>
    private static void AssertDrawable(string where, string text)
    {
        int at = Glyphs.FirstMissing(text.Replace('\n', ' '));
        Assert.True(at < 0, at < 0 ? "" : where + ": U+" + ((int)text[at]).ToString("X4") + " in \"" + text + "\" is not in the font atlas");
    }

    [Fact]
    public void Every_string_literal_of_the_game_is_in_the_atlas()
    {
        // Tutorial sentences, ad tips, credits, labels: every literal the game's code holds.
        using var stream = File.OpenRead(typeof(CapsidGame).Assembly.Location);
        using var pe = new PEReader(stream);
        var metadata = pe.GetMetadataReader();
        var handle = MetadataTokens.UserStringHandle(1);
        bool separatorSeen = false;
        while (!handle.IsNil)
        {
            string literal = metadata.GetUserString(handle);
            // Control characters are line breaks and tabs of log lines and texts, not glyphs.
            AssertDrawable("literal", new string(literal.Where(c => !char.IsControl(c)).ToArray()));
            separatorSeen |= literal.Contains('·');
            handle = metadata.GetNextHandle(handle);
        }
        Assert.True(separatorSeen, "the phase text's separator was not among the literals: the scan read nothing");
    }

    [Fact]
    public void Every_story_text_of_the_records_and_the_game_over_panel_is_in_the_atlas()
    {
        for (int loop = 1; loop <= StoryTexts.Loops + 1; loop++)
            for (int phase = 0; phase <= StoryTexts.Phases; phase++)
                AssertDrawable("story", StoryTexts.ForPlayer(loop, phase));
        Assert.Equal("Loop 2 · 1", StoryTexts.ForPlayer(2, 1));
    }

    [Fact]
    public void Every_text_in_every_scene_the_game_registers_is_in_the_atlas()
    {
        SceneCatalog.RegisterAll();
        Loop.AddSystem(new EventSystem());
        // A best game of a second loop, so the records list shows a phase of one.
        RecordsBook.Shared.Add(Application.version, new GameRecord(new DateTime(2026, 12, 30, 10, 0, 0, DateTimeKind.Utc), 5120,
            new GameResult(212.5f, 140, 12, StoryTexts.ForPlayer(2, 1)), ""));
        var texts = new List<Text>();
        var names = SceneManager.RegisteredNames.ToList();
        Assert.Contains(SceneNames.Records, names);
        foreach (var name in names)
        {
            SceneManager.LoadSceneImmediate(name);
            Loop.RunFrames(3);
            foreach (var scene in SceneManager.LoadedScenes)
            {
                foreach (var root in scene.RootObjects)
                {
                    texts.Clear();
                    root.GetComponentsInChildren(texts, includeInactive: true);
                    foreach (var t in texts) AssertDrawable(name + "/" + t.gameObject.name, t.text);
                }
            }
        }
    }
}
