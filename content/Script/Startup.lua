-- Runs once per start of the login scene, after the content check; scripts share one sandboxed state.
startup = startup or { runs = 0 }
startup.runs = startup.runs + 1
