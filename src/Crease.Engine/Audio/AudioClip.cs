namespace Crease.Engine;

/// <summary>A sound file under content/, played by an <see cref="AudioSource"/>.</summary>
public sealed record AudioClip(string name, string path);
