namespace CallBackDelegate;

/// <summary>An event handler of the bus without arguments.</summary>
public delegate void Callback();

/// <summary>An event handler of the bus taking one argument.</summary>
public delegate void Callback<T>(T arg1);

/// <summary>An event handler of the bus taking two arguments.</summary>
public delegate void Callback<T, U>(T arg1, U arg2);

/// <summary>An event handler of the bus taking three arguments.</summary>
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);
