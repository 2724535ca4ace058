// The window host is being wired up; this entry point keeps the solution building meanwhile.
Console.Error.WriteLine("App: window host not wired yet");
return 1;
