// The singleton bases every manager derives from sit below every other host folder and depend on none of them.
global using LanternKit.Host.Base;
