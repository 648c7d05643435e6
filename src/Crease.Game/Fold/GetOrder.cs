namespace Crease.Game;

/// <summary>The sort key of a payload; the nodes of one depth are offered in ascending key order.</summary>
public delegate int GetOrder<TData>(TData data) where TData : class;
