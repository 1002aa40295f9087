namespace Capsid.Engine;

/// <summary>A tree of mixer groups with named float parameters exposed to the game. An exposed parameter drives
/// one group's volume in decibels.</summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new();

    public string name { get; }
    public AudioMixerGroup master { get; }

    public AudioMixer(string name, string masterGroupName = "Master")
    {
        this.name = name;
        master = new AudioMixerGroup(this, masterGroupName, null);
        groups.Add(master);
    }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when omitted).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (parent != null && parent.audioMixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent ?? master);
        groups.Add(g);
        return g;
    }

    /// <summary>The groups whose name is <paramref name="path"/>, or null.</summary>
    public AudioMixerGroup? FindGroup(string path)
    {
        foreach (var g in groups) if (g.name == path) return g;
        return null;
    }

    /// <summary>Exposes the volume of <paramref name="group"/> as the parameter <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.audioMixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        exposed[parameter] = group;
    }

    /// <summary>Sets an exposed parameter (decibels); false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!exposed.TryGetValue(parameter, out var g)) return false;
        g.volumeDecibels = value;
        return true;
    }

    /// <summary>Reads an exposed parameter (decibels); false when no parameter has that name.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (!exposed.TryGetValue(parameter, out var g)) { value = 0; return false; }
        value = g.volumeDecibels;
        return true;
    }

    public override string ToString() => name;
}
