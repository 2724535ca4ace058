// Passes the command-line arguments to App.AppMain.Run, whose result becomes the exit code.
return App.AppMain.Run(args);
