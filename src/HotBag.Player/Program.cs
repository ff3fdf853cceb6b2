/*
 * Hands the arguments over and returns the exit code to the shell.
 */
using HotBag.Player;

return PlayerProgram.Run(args);
