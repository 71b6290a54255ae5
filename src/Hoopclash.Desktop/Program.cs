/*
 * Passes the command line to DesktopApp.Run, whose return value becomes the process's exit code.
 */
using Hoopclash.Desktop;

return DesktopApp.Run(args);
