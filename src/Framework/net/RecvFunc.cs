namespace Framework;

/// <summary>A message handler: the message id and the dispatched object (the decoded record or the body bytes).</summary>
public delegate void RecvFunc(uint id, object data);
