using System.Collections.Concurrent;

namespace Dashway.Engine.Audio;

/// <summary>
/// A named route for sound. Groups are the same objects everywhere (one per name); their volumes belong to each
/// runtime's <see cref="AudioModule"/>. Every group but <see cref="Master"/> feeds into a parent, the master by default,
/// so a source is as loud as its own volume times its group's and every ancestor's.
/// </summary>
public sealed class AudioMixerGroup
{
    private static readonly ConcurrentDictionary<string, AudioMixerGroup> ByName = new(StringComparer.Ordinal);

    public static readonly AudioMixerGroup Master = Define("Master", null);
    public static readonly AudioMixerGroup Music = Define("Music", Master);
    public static readonly AudioMixerGroup Effects = Define("Effects", Master);

    private AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group of that name (case-sensitive), made under the master group if it is new.</summary>
    public static AudioMixerGroup Named(string name) => ByName.GetOrAdd(name, static n => new AudioMixerGroup(n, Master));

    private static AudioMixerGroup Define(string name, AudioMixerGroup? parent) => ByName.GetOrAdd(name, _ => new AudioMixerGroup(name, parent));

    public override string ToString() => Name;
}
