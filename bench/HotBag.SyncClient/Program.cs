// Hands the command line to the sync benchmark and passes its result on as the exit code.
return HotBag.SyncClient.SyncClient.Run(args);
