using Korvane.Framework;

namespace Korvane.Delivery;

/// <summary>How the transfer thread reports: one notification at a time.</summary>
public delegate void ThreadSyncEvent(NotiData data);
