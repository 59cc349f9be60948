using Yuffo.Survival;

// How long a dog lives in each world, and what kills it: see README.md beside this file.
return Survival.Run(args);
