namespace Crease.Game;

/// <summary>Receives a fetched date-time text.</summary>
public delegate void SaveTimeString(string m_timeString);
