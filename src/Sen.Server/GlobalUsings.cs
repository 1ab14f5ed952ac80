// In the server, Task is always the threading one.
global using Task = System.Threading.Tasks.Task;
global using Sen.Wire;
