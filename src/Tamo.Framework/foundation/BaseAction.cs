namespace Tamo.Framework;

// Multicast callbacks: a delegate calls every bound function in the order added, and null is "none".
// Senders check for none before calling (callback?.Invoke(...)).
public delegate void BaseAction();
public delegate void BaseAction<in T1>(T1 arg1);
public delegate void BaseAction<in T1, in T2>(T1 arg1, T2 arg2);
public delegate void BaseAction<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);
