namespace Crease.Game;

/// <summary>Visits one tree node; false stops the walk (or skips the node's subtree, for a full walk).</summary>
public delegate bool CheckAndTraverseFunc<TData>(JBinaryTree<TData> node) where TData : class;
