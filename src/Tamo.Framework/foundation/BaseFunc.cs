namespace Tamo.Framework;

// With several bound functions the result is the last one's, as with any multicast delegate.
public delegate TResult BaseFunc<out TResult>();
public delegate TResult BaseFunc<in T1, out TResult>(T1 arg1);
