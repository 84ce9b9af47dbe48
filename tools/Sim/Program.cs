/*
 * Passes the arguments to `SimCommand`, whose result becomes the exit code.
 */
using Dustline.Sim;

return SimCommand.Run(args);
