// Passes the arguments on and returns the run's result as exit code.
return Clawfall.Desktop.CommandLine.Run(args);
