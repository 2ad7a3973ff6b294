/*
 * Passes the command-line arguments to HostProgram.Run and returns its result as the exit code.
 */
using Haoli.Desktop;

return HostProgram.Run(args);
