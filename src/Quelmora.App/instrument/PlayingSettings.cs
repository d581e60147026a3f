using Quelmora.App.localisation;
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input.Midi;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// The settings rows of playing: whether notes ring out or follow the keys ("NotesFollowKeys"), and which MIDI input
/// plays the keyboard (all of them, or one by name; "midi_input"). The MIDI list follows the ports as they come and
/// go; both lists are written again in a newly picked language. Main thread.
/// </summary>
public static class PlayingSettings
{
    /// <summary>Rows this adds to the settings drop-down.</summary>
    public const int RowCount = 2;

    public static void Build(Transform panel, float notesY, float midiY)
    {
        UIPopupList notes = ShellPanels.Row(panel, "Notes", "[notes_setting]", notesY, NotesItems(), NotesItems()[NotePlaying.For(panel.Engine).FollowKeys ? 1 : 0]);
        NotesRow notesRow = notes.GameObject.AddComponent<NotesRow>();
        notesRow.list = notes;
        notes.Changed.Add(notesRow.Chosen);

        UIPopupList midi = ShellPanels.Row(panel, "MidiInput", "[midi_input]", midiY, [], string.Empty);
        MidiRow midiRow = midi.GameObject.AddComponent<MidiRow>();
        midiRow.list = midi;
        midi.Changed.Add(midiRow.Chosen);
    }

    private static string[] NotesItems() => [Localizator.GetString("notes_ring_out"), Localizator.GetString("notes_follow_keys")];

    /// <summary>"Notes ring out" or "Notes follow the keys".</summary>
    private sealed class NotesRow : Behaviour
    {
        public UIPopupList? list;
        private int language = -1;
        private bool relabelling;

        public override void Update()
        {
            if (list is null || language == Localizator.LanguageGeneration)
                return;
            language = Localizator.LanguageGeneration;
            string[] items = NotesItems();
            relabelling = true;
            list.Clear();
            foreach (string item in items)
                list.AddItem(item);
            list.Value = items[NotePlaying.For(Engine).FollowKeys ? 1 : 0];
            relabelling = false;
        }

        public void Chosen()
        {
            if (relabelling || list?.Value is not { } value)
                return;
            int index = list.Items.IndexOf(value);
            if (index >= 0)
                NotePlaying.For(Engine).SetFollowKeys(Engine, index == 1);
        }
    }

    /// <summary>"All MIDI inputs" and every port present, rebuilt when the ports change; the choice opens that port only.</summary>
    private sealed class MidiRow : Behaviour
    {
        public UIPopupList? list;
        private int generation = -1;
        private int language = -1;
        private bool relabelling;

        public override void Update()
        {
            if (list is null)
                return;
            MidiInput? input = Engine.GetService<MidiInput>();
            int now = input?.PortsGeneration ?? 0;
            if (now == generation && language == Localizator.LanguageGeneration)
                return;
            generation = now;
            language = Localizator.LanguageGeneration;
            string all = Localizator.GetString("midi_all_inputs");
            string chosen = Engine.Prefs.GetString(MidiKeyboard.InputPreference, string.Empty);
            relabelling = true;
            list.Clear();
            list.AddItem(all);
            foreach (MidiPortInfo port in input?.Ports ?? [])
            {
                if (!list.Items.Contains(port.Name))
                    list.AddItem(port.Name);
            }
            // A port chosen before and unplugged now stays the choice: it opens again when it comes back.
            if (chosen.Length > 0 && !list.Items.Contains(chosen))
                list.AddItem(chosen);
            list.Value = chosen.Length == 0 ? all : chosen;
            relabelling = false;
        }

        public void Chosen()
        {
            if (relabelling || list?.Value is not { } value)
                return;
            string name = list.Items.IndexOf(value) == 0 ? string.Empty : value;
            Engine.Prefs.SetString(MidiKeyboard.InputPreference, name);
            Engine.Prefs.Save();
            if (Engine.GetService<MidiInput>() is { } input)
                input.Selection = name;
        }
    }
}
