/*
 * Hands the command line to ServerProgram.Run and exits with its result.
 */
using HotBag.Server;

return ServerProgram.Run(args);
